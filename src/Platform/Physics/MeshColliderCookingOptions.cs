namespace Prospector.Platform;

/// <summary>
/// How a mesh collider prepares its mesh. The collider always builds the same triangle hierarchy, whatever the
/// flags; they are kept as set. Degenerate triangles never produce hits or contacts.
/// </summary>
[Flags]
public enum MeshColliderCookingOptions
{
    None = 0,
    CookForFasterSimulation = 2,
    EnableMeshCleaning = 4,
    WeldColocatedVertices = 8,
    UseFastMidphase = 16,
}
