namespace Prospector.Platform;

/// <summary>
/// How a mesh collider prepares its mesh. The collider always builds the same triangle hierarchy, whatever the
/// flags; they are kept as set. Degenerate triangles never produce hits or contacts.
/// </summary>
[Flags]
public enum MeshColliderCookingOptions
{
    /// <summary>No preparation asked for.</summary>
    None = 0,
    /// <summary>Kept as set.</summary>
    CookForFasterSimulation = 2,
    /// <summary>Kept as set; degenerate triangles are always ignored.</summary>
    EnableMeshCleaning = 4,
    /// <summary>Kept as set.</summary>
    WeldColocatedVertices = 8,
    /// <summary>Kept as set.</summary>
    UseFastMidphase = 16,
}
