namespace Prospector.Desktop;

/// <summary>Variants of the ground shader.</summary>
internal enum GroundShading
{
    /// <summary>Layer weights in the vertex colour, detail projected on the world XZ plane (terrain tiles).</summary>
    HeightField,
    /// <summary>Layer weights in the vertex colour, detail projected on all three world planes (voxel meshes).</summary>
    Triplanar,
    /// <summary>The vertex colour is the surface colour (plain meshes).</summary>
    VertexColor,
}
