using System.Numerics;

namespace Prospector.Platform;

/// <summary>A point found on the navigation data by a query.</summary>
public struct NavMeshHit
{
    /// <summary>The point on the walkable surface, in world space.</summary>
    public Vector3 Position;

    /// <summary>Distance from the queried point.</summary>
    public float Distance;

    /// <summary>Area id of the surface at the point.</summary>
    public int Area;

    /// <summary>Whether a point was found.</summary>
    public bool Hit;
}
