namespace Prospector.Platform;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh drawn: that of the object's mesh filter, or null.</summary>
    public Mesh? Mesh
    {
        get
        {
            Mesh? mesh = SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
            return mesh is null || mesh.IsDestroyed ? null : mesh;
        }
    }

    /// <summary>The mesh's bounds in world space, or a zero box at the object's position when there is no mesh.</summary>
    public override Bounds Bounds
    {
        get
        {
            Mesh? mesh = Mesh;
            if (mesh is null) return new Bounds(Transform.Position, default);
            return mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}
