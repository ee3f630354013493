namespace Quarrix;

/// <summary>What a <see cref="QuarrixSystem"/> loads when it is (re)initialised.</summary>
public readonly struct LoadType : IEquatable<LoadType>
{
    /// <summary>Adopts the chunk objects under the system without loading their voxels; the chunks stored in the data folders are loaded.</summary>
    public static readonly LoadType Minimal = new(false, false, false);
    /// <summary>Also loads the voxels of the adopted chunks; only those whose grid had to be generated are re-meshed.</summary>
    public static readonly LoadType Minimal_and_LoadVoxels = new(true, false, false);
    /// <summary>Discards the chunk objects under the system: chunks come back only from the stored files, with fresh meshes.</summary>
    public static readonly LoadType Minimal_and_LoadVoxels_and_RebuildMeshes = new(true, true, false);
    /// <summary>As <see cref="Minimal_and_LoadVoxels_and_RebuildMeshes"/>, and unedited voxels re-follow the current terrain heights.</summary>
    public static readonly LoadType Minimal_and_LoadVoxels_and_SyncVoxelsWithTerrain_and_RebuildMeshes = new(true, true, true);

    internal readonly bool loadVoxels;
    internal readonly bool rebuildMeshes;
    internal readonly bool syncVoxelsWithTerrain;

    /// <summary>A load type from its three switches.</summary>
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

    /// <summary>True when all three switches match.</summary>
    public bool Equals(LoadType other) =>
        loadVoxels == other.loadVoxels && rebuildMeshes == other.rebuildMeshes
        && syncVoxelsWithTerrain == other.syncVoxelsWithTerrain;

    /// <summary>True only for a boxed <see cref="LoadType"/> with the same switches.</summary>
    public override bool Equals(object? obj) => obj is LoadType other && Equals(other);

    /// <summary>A hash of the three switches.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            int hash = (H(loadVoxels) * 397) ^ H(rebuildMeshes);
            return (hash * 397) ^ H(syncVoxelsWithTerrain);
        }
    }

    /// <summary>"LoadType(loadVoxels=…, rebuildMeshes=…, syncVoxelsWithTerrain=…)" with True or False.</summary>
    public override string ToString() =>
        "LoadType(loadVoxels=" + B(loadVoxels) + ", rebuildMeshes=" + B(rebuildMeshes)
        + ", syncVoxelsWithTerrain=" + B(syncVoxelsWithTerrain) + ")";

    /// <summary>True when all three switches match.</summary>
    public static bool operator ==(LoadType left, LoadType right) => left.Equals(right);

    /// <summary>True when any switch differs.</summary>
    public static bool operator !=(LoadType left, LoadType right) => !left.Equals(right);

    private static int H(bool value) => value ? 1 : 0;

    private static string B(bool value) => value ? "True" : "False";
}
