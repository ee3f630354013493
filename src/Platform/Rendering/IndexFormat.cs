namespace Prospector.Platform;

/// <summary>Width of a mesh's triangle indices. Meshes here always use 16 bits.</summary>
public enum IndexFormat
{
    /// <summary>16-bit indices: at most 65,536 vertices per mesh.</summary>
    UInt16 = 0,
}
