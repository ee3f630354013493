namespace Quarrix;

/// <summary>What a <see cref="QuarrixSystem"/> loads when it is (re)initialised.</summary>
public readonly struct LoadType : IEquatable<LoadType>
{
    public static readonly LoadType Minimal = new(false, false, false);
    public static readonly LoadType Minimal_and_LoadVoxels = new(true, false, false);
    public static readonly LoadType Minimal_and_LoadVoxels_and_RebuildMeshes = new(true, true, false);
    public static readonly LoadType Minimal_and_LoadVoxels_and_SyncVoxelsWithTerrain_and_RebuildMeshes = new(true, true, true);

    internal readonly bool loadVoxels;
    internal readonly bool rebuildMeshes;
    internal readonly bool syncVoxelsWithTerrain;

    public LoadType(bool loadVoxels, bool rebuildMeshes, bool syncVoxelsWithTerrain)
    {
        this.loadVoxels = loadVoxels;
        this.rebuildMeshes = rebuildMeshes;
        this.syncVoxelsWithTerrain = syncVoxelsWithTerrain;
    }

    /// <summary>Load the voxels of the chunks already in the map.</summary>
    public bool LoadVoxels => loadVoxels;

    /// <summary>Rebuild every chunk's meshes (child chunk objects are discarded and recreated from files).</summary>
    public bool RebuildMeshes => rebuildMeshes;

    /// <summary>Re-derive unedited voxels from the current terrain heights after loading.</summary>
    public bool SyncVoxelsWithTerrain => syncVoxelsWithTerrain;

    public bool Equals(LoadType other) =>
        loadVoxels == other.loadVoxels && rebuildMeshes == other.rebuildMeshes
        && syncVoxelsWithTerrain == other.syncVoxelsWithTerrain;

    public override bool Equals(object? obj) => obj is LoadType other && Equals(other);

    public override int GetHashCode()
    {
        unchecked
        {
            int hash = (H(loadVoxels) * 397) ^ H(rebuildMeshes);
            return (hash * 397) ^ H(syncVoxelsWithTerrain);
        }
    }

    public override string ToString() =>
        "LoadType(loadVoxels=" + B(loadVoxels) + ", rebuildMeshes=" + B(rebuildMeshes)
        + ", syncVoxelsWithTerrain=" + B(syncVoxelsWithTerrain) + ")";

    public static bool operator ==(LoadType left, LoadType right) => left.Equals(right);

    public static bool operator !=(LoadType left, LoadType right) => !left.Equals(right);

    private static int H(bool value) => value ? 1 : 0;

    private static string B(bool value) => value ? "True" : "False";
}
