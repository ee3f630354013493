namespace Quarrix;

/// <summary>One recorded data version of a system: its number and the positions of the chunks that exist in it.</summary>
public sealed class VersionInfo
{
    public long Version { get; set; }

    public List<Vector3i> AliveChunks { get; set; } = [];
}
