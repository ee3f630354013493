namespace Quarrix;

/// <summary>One recorded data version of a system: its number and the positions of the chunks that exist in it.</summary>
public sealed class VersionInfo
{
    /// <summary>The version number.</summary>
    public long Version { get; set; }

    /// <summary>Chunk positions that exist in this version; the list is the caller's.</summary>
    public List<Vector3i> AliveChunks { get; set; } = [];
}
