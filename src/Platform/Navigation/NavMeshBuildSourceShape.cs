namespace Prospector.Platform;

/// <summary>The kind of geometry a <see cref="NavMeshBuildSource"/> describes.</summary>
public enum NavMeshBuildSourceShape
{
    /// <summary>The triangles of a <see cref="Platform.Mesh"/>, placed by the source's transform.</summary>
    Mesh,

    /// <summary>The heightfield of a <see cref="TerrainData"/> (holes contribute nothing), placed by the transform.</summary>
    Terrain,

    /// <summary>A solid box of the source's size centred on the transform's origin.</summary>
    Box,
}
