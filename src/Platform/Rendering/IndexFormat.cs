namespace Prospector.Platform;

/// <summary>Width of a mesh's triangle indices. Meshes here always use 16 bits.</summary>
public enum IndexFormat
{
    UInt16 = 0,
}
