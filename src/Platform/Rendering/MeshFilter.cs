namespace Prospector.Platform;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>
    /// The mesh drawn; null draws nothing. Not owned: setting or clearing it neither copies nor destroys the mesh.
    /// </summary>
    public Mesh? SharedMesh { get; set; }
}
