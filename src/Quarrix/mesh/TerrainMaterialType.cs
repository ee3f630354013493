namespace Quarrix;

/// <summary>
/// The terrain shader family a system's chunk meshes are drawn with. It decides how the terrain's texture
/// layer weights are packed into the vertex colours and UV sets of every voxel mesh vertex.
/// </summary>
public enum TerrainMaterialType
{
    /// <summary>Plain weights of 16 layers: colour = layers 0–3, UV sets 1–3 = layers 4–15.</summary>
    Standard = 0,

    /// <summary>Plain weights; the mesh carries layers 0–7 only (UV set 1 is split into UV sets 2 and 3).</summary>
    HDRP = 1,

    /// <summary>Plain weights of 16 layers.</summary>
    LWRP = 2,

    /// <summary>Plain weights of 16 layers.</summary>
    URP = 3,

    /// <summary>Plain weights of 16 layers; the mesh also gets tangents.</summary>
    CTS = 4,

    /// <summary>Byte-packed weights of layers 0–27 plus layers 28–31 or the four surface-effect weights.</summary>
    MicroSplat = 5,
}
