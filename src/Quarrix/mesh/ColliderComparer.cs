using Prospector.Platform;

namespace Quarrix;

/// <summary>Equality of colliders by engine instance (reference identity), for dictionaries keyed by colliders.</summary>
public sealed class ColliderComparer : IEqualityComparer<Collider?>
{
    /// <summary>True for the same collider instance, or for two nulls.</summary>
    public bool Equals(Collider? x, Collider? y)
    {
        if (x is null || y is null)
        {
            return x is null && y is null;
        }

        return ReferenceEquals(x, y);
    }

    /// <summary>The collider's hash; 0 for null.</summary>
    public int GetHashCode(Collider? obj) => obj is null ? 0 : obj.GetHashCode();
}
