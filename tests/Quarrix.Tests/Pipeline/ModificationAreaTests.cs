using System.Numerics;
using Prospector.Platform;

namespace Quarrix.Tests.Pipeline;

/// <summary>
/// The chunk range of a request on a terrain of 129 samples (chunks 0..3 in x and z), one unit per cell, so
/// <see cref="QuarrixSystem.CutMargin"/> is 2.1 on every axis and a radius of 3 reaches 6 voxels each way.
/// </summary>
public sealed class ModificationAreaTests
{
    [Theory]
    // Over a flat surface at 20: voxels 94..106 horizontally and 14..26 vertically.
    [InlineData(0f, 20f, 100f, 20f, 100f, 2, 0, 2, 3, 0, 3)]
    // Near the origin the lower corner reaches voxel −1, so chunk −1 (clamped later by the visit).
    [InlineData(0f, 20f, 5f, 20f, 5f, -1, 0, -1, 0, 0, 0)]
    // A surface at 80 under a request at 20: the range is stretched up to voxel 81, chunk 2.
    [InlineData(0f, 80f, 100f, 20f, 100f, 2, 0, 2, 3, 2, 3)]
    // Below the terrain's base the range stops at the brush's reach (6) under it: voxel −6, chunk −1, and it
    // still reaches the surface at 20. Below voxel −6 the brush could only dig under the base.
    [InlineData(0f, 20f, 100f, -40f, 100f, 2, -1, 2, 3, 0, 3)]
    // Within the brush's reach under the base: voxel −5 − 6 = −11 is clamped to −6 as well.
    [InlineData(0f, 20f, 100f, -5f, 100f, 2, -1, 2, 3, 0, 3)]
    // Absurdly far below or above: the range is held to the height range 0..100 widened by the brush's reach
    // (voxels −6..107, chunks −1..3), not millions of chunks.
    [InlineData(0f, 20f, 100f, -1e7f, 100f, 2, -1, 2, 3, 0, 3)]
    [InlineData(0f, 20f, 100f, 1e7f, 100f, 2, 0, 2, 3, 3, 3)]
    [InlineData(0f, 20f, 100f, 3e38f, 100f, 2, 0, 2, 3, 3, 3)]
    // A footprint that just touches x = 0 from the −x side is not refused.
    [InlineData(0f, 20f, -6f, 20f, 50f, -1, 0, 1, 0, 0, 1)]
    // The terrain's world position is taken off first.
    [InlineData(1000f, 20f, 1100f, 20f, 100f, 2, 0, 2, 3, 0, 3)]
    public void Area_covers_the_reach_of_the_brush_and_the_surface_under_it(
        float terrainX, float surface, float px, float py, float pz,
        int minX, int minY, int minZ, int maxX, int maxY, int maxZ)
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", surface, new Vector3(terrainX, 0f, 0f));

        ModificationArea area = scene.Run(() => system.GetAreaToModify(ActionType.Dig, 1f, new Vector3(px, py, pz), 3f));

        Assert.True(area.NeedsModification);
        Assert.Equal(new Vector3i(minX, minY, minZ), area.Min);
        Assert.Equal(new Vector3i(maxX, maxY, maxZ), area.Max);
        Assert.Equal(new Vector3(px - terrainX, py, pz), area.OperationTerrainPosition);
    }

    [Theory]
    [InlineData(-20f, 50f)] // wholly on the −x side
    [InlineData(50f, -20f)] // wholly on the −z side
    [InlineData(200f, 50f)] // beyond the last chunk in x
    [InlineData(50f, 200f)] // beyond the last chunk in z
    [InlineData(3e38f, 50f)] // absurdly far: no integer overflow brings it back onto the terrain
    [InlineData(50f, -3e38f)]
    public void A_request_beside_the_terrain_reaches_nothing_and_modifies_nothing(float px, float pz)
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 20f);
        var position = new Vector3(px, 20f, pz);

        ModificationArea area = scene.Run(() => system.GetAreaToModify(ActionType.Dig, 1f, position, 3f));
        bool modified = scene.Run(() => system.Modify(BrushType.Sphere, ActionType.Dig, 1f, position, 3f, 0f, false, 0, false, false));

        Assert.Equal(default, area);
        Assert.False(modified);
        Assert.Empty(system.chunks!);
    }

    [Theory]
    [InlineData(-1000f)]
    [InlineData(-1e30f)]
    public void A_negative_radius_from_a_direct_caller_gives_an_area_without_failing(float radius)
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 20f);

        ModificationArea area = scene.Run(() => system.GetAreaToModify(ActionType.Dig, 1f, new Vector3(100f, -1e7f, 100f), radius));

        Assert.True(area.Min.y <= area.Max.y);
        Assert.InRange(area.Max.y - area.Min.y, 0, 4);
    }

    [Fact]
    public void Negative_opacity_is_accepted_for_paint_only()
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 20f);
        var position = new Vector3(100f, 20f, 100f);
        const string warning = "Opacity can only be negative when action type is 'Paint'";

        ModificationArea dig = scene.Run(() => system.GetAreaToModify(ActionType.Dig, -0.5f, position, 3f));
        bool dug = scene.Run(() => system.Modify(BrushType.Sphere, ActionType.Dig, -0.5f, position, 3f, 0f, false, 0, false, false));

        Assert.Equal(default, dig);
        Assert.False(dug);
        Assert.True(scene.Logged(LogLevel.Warning, warning));
        Assert.Empty(system.chunks!);

        scene.Sink.Clear();
        ModificationArea paint = scene.Run(() => system.GetAreaToModify(ActionType.Paint, -0.5f, position, 3f));
        bool painted = scene.Run(() => system.Modify(BrushType.Sphere, ActionType.Paint, -0.5f, position, 3f, 0f, false, 0, false, false));

        Assert.True(paint.NeedsModification);
        Assert.True(painted);
        Assert.False(scene.Logged(LogLevel.Warning, warning));
        Assert.Equal(4, system.chunks!.Count);
    }

    [Theory]
    [InlineData(float.NaN, 3f)]
    [InlineData(100f, float.NaN)]
    [InlineData(float.PositiveInfinity, 3f)]
    public void A_non_finite_request_is_refused_with_an_error(float x, float radius)
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 20f);

        bool modified = scene.Run(() => system.Modify(
            BrushType.Sphere, ActionType.Dig, 1f, new Vector3(x, 20f, 100f), radius, 0f, false, 0, false, false));

        Assert.False(modified);
        Assert.Empty(system.chunks!);
        Assert.Contains(scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not a finite number", StringComparison.Ordinal));
    }

    [Fact]
    public void A_system_that_is_not_initialised_refuses_to_modify_and_to_persist_with_an_error()
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddSystem(scene.AddTerrain("T", 20f), init: false);

        bool modified = scene.Run(() => system.Modify(
            BrushType.Sphere, ActionType.Dig, 1f, new Vector3(100f, 20f, 100f), 3f, 0f, false, 0, false, false));
        bool persisted = scene.Run(system.PersistAtRuntime);

        Assert.False(modified);
        Assert.False(persisted);
        Assert.Equal(2, scene.Sink.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("is not initialised", StringComparison.Ordinal)));
        Assert.False(Directory.Exists(Path.Combine(scene.Engine.Folders.PersistentDataPath, QuarrixMaster.ParentFolder)));
    }

    [Fact]
    public void Min_max_height_reads_every_column_of_the_footprint_and_the_edge_beyond_the_terrain()
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 20f);
        scene.Run(() =>
        {
            // A pit at column (10, 12) and a peak at the terrain's corner column (0, 0).
            TerrainData data = system.Terrain.TerrainData;
            data.SetHeights(10, 12, new[,] { { 5f / PipelineScene.HeightRange } });
            data.SetHeights(0, 0, new[,] { { 70f / PipelineScene.HeightRange } });
        });

        (float low, float high) = scene.Run(() => system.GetMinMaxHeightWithin(new Vector3i(8, 999, 8), new Vector3i(12, -999, 12)));
        (float lowOutside, float highOutside) = scene.Run(() => system.GetMinMaxHeightWithin(new Vector3i(-50, 0, -50), new Vector3i(-40, 0, -40)));

        Assert.Equal(5f, low, 1e-4f);
        Assert.Equal(20f, high, 1e-4f);
        Assert.Equal(70f, lowOutside, 1e-4f);
        Assert.Equal(70f, highOutside, 1e-4f);
    }
}
