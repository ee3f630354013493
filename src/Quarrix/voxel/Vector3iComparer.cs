namespace Quarrix;

/// <summary>Stateless key comparer for dictionaries keyed by <see cref="Vector3i"/> (the chunk map).</summary>
public sealed class Vector3iComparer : IEqualityComparer<Vector3i>
{
    /// <summary>Component-wise equality.</summary>
    public bool Equals(Vector3i v1, Vector3i v2) => v1.x == v2.x && v1.y == v2.y && v1.z == v2.z;

    /// <summary>x XOR (y &lt;&lt; 2) XOR (z &gt;&gt; 2), as <see cref="Vector3i.GetHashCode"/>.</summary>
    public int GetHashCode(Vector3i v) => v.x ^ (v.y << 2) ^ (v.z >> 2);
}
