/*
 * Pins the value behaviour of LoadType: the flags behind each preset, their printed form, equality
 * and the exact hash. The presets are compared with instances built from the same three flags, so
 * a preset is nothing more than a named combination.
 */
using Quarrix;

namespace Quarrix.Tests.TerrainSystem;

public class LoadTypeTests
{
    public static TheoryData<LoadType, bool, bool, bool, string> Presets => new()
    {
        { LoadType.Minimal, false, false, false, "LoadType(loadVoxels=False, rebuildMeshes=False, syncVoxelsWithTerrain=False)" },
        { LoadType.Minimal_and_LoadVoxels, true, false, false, "LoadType(loadVoxels=True, rebuildMeshes=False, syncVoxelsWithTerrain=False)" },
        { LoadType.Minimal_and_LoadVoxels_and_RebuildMeshes, true, true, false, "LoadType(loadVoxels=True, rebuildMeshes=True, syncVoxelsWithTerrain=False)" },
        { LoadType.Minimal_and_LoadVoxels_and_SyncVoxelsWithTerrain_and_RebuildMeshes, true, true, true, "LoadType(loadVoxels=True, rebuildMeshes=True, syncVoxelsWithTerrain=True)" },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Presets_hold_their_flags_and_print_them(LoadType type, bool load, bool rebuild, bool sync, string text)
    {
        Assert.Equal((load, rebuild, sync), (type.LoadVoxels, type.RebuildMeshes, type.SyncVoxelsWithTerrain));
        Assert.Equal(text, type.ToString());
        Assert.Equal(type, new LoadType(load, rebuild, sync));
    }

    /// <summary>
    /// The expected values follow ((load * 397) ^ rebuild) * 397 ^ sync, with true as 1. For all
    /// three flags, 397 ^ 1 is 396, which is multiplied by 397 and then combined with 1.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0)]
    [InlineData(true, false, false, 397 * 397)]
    [InlineData(false, true, false, 397)]
    [InlineData(false, false, true, 1)]
    [InlineData(true, true, true, (396 * 397) ^ 1)]
    public void Hash_combines_the_flags_with_397(bool load, bool rebuild, bool sync, int hash) =>
        Assert.Equal(hash, new LoadType(load, rebuild, sync).GetHashCode());

    [Fact]
    public void Minimal_equals_the_default_value_and_differs_from_other_presets()
    {
        Assert.True(LoadType.Minimal == default);
        Assert.True(LoadType.Minimal != LoadType.Minimal_and_LoadVoxels);
        // The cast forces the object overload, which must return false for a foreign type instead
        // of throwing.
        Assert.False(LoadType.Minimal.Equals((object)"LoadType"));
        Assert.False(LoadType.Minimal.Equals(null));
    }
}
