namespace Quarrix;

/// <summary>Stateless key comparer for dictionaries keyed by <see cref="Vector2i"/> (the hole maps).</summary>
public sealed class Vector2iComparer : IEqualityComparer<Vector2i>
{
    /// <summary>Component-wise equality.</summary>
    public bool Equals(Vector2i v1, Vector2i v2) => v1.x == v2.x && v1.y == v2.y;

    /// <summary>x XOR (y &lt;&lt; 2), as <see cref="Vector2i.GetHashCode"/>.</summary>
    public int GetHashCode(Vector2i v) => v.x ^ (v.y << 2);
}
