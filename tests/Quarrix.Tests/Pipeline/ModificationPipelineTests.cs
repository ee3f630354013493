using System.Collections;
using System.Numerics;
using Prospector.Platform;

namespace Quarrix.Tests.Pipeline;

/// <summary>The visit of a modification's chunks, at once and across frames, and its apply.</summary>
public sealed class ModificationPipelineTests
{
    /// <summary>A dig at (32, 32.5, 32) with radius 3, over a surface at 32.5, reaches chunks 0..1 on every axis; every one of them shows a mesh afterwards.</summary>
    private static readonly Vector3 EightChunkPoint = new(32f, 32.5f, 32f);

    private static readonly Vector3i[] XzyOrder =
    [
        new(0, 0, 0), new(0, 1, 0), new(0, 0, 1), new(0, 1, 1),
        new(1, 0, 0), new(1, 1, 0), new(1, 0, 1), new(1, 1, 1),
    ];

    [Fact]
    public void Synchronous_modify_visits_x_then_z_then_y_and_applies_every_chunk_before_returning()
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 32.5f);

        bool modified = scene.Run(() => Dig(system, EightChunkPoint));

        Assert.True(modified);
        Assert.Equal(XzyOrder, PipelineScene.ChunkObjectOrder(system));
        Assert.Empty(system.builtChunks);
        Assert.True(system.needRecordUndo);
        foreach (Chunk chunk in system.chunks!.Values)
        {
            Assert.True(chunk.HasVisualMesh, "chunk " + chunk.ChunkPosition + " shows its mesh");
            Assert.Empty(chunk.nextVisualMeshes);
        }

        Assert.True(system.Cutter!.MustApply);
    }

    [Fact]
    public void The_visit_clamps_x_and_z_to_the_terrain()
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 20f);

        scene.Run(() => Dig(system, new Vector3(5f, 20f, 5f)));

        Assert.Equal([new Vector3i(0, 0, 0)], PipelineScene.ChunkObjectOrder(system));
    }

    [Fact]
    public void A_kernel_stroke_makes_every_later_apply_drop_the_kept_pre_stroke_copies()
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 32.5f);
        var marker = new Voxel[1];

        // Before any kernel stroke an apply leaves a kept copy alone.
        scene.Run(() => Dig(system, EightChunkPoint));
        Chunk probe = system.chunks![new Vector3i(0, 0, 0)];
        probe.VoxelChunk!.voxelArrayBeforeSmooth = marker;
        scene.Run(() => Dig(system, EightChunkPoint));
        Assert.False(system.kernelActionNeedsApply);
        Assert.Same(marker, probe.VoxelChunk!.voxelArrayBeforeSmooth);

        // A smooth keeps copies during its visit; its apply drops them and sets the flag for good.
        scene.Run(() => system.Modify(BrushType.Sphere, ActionType.Smooth, 1f, EightChunkPoint, 3f, 0f, false, 0, false, false));
        Assert.True(system.kernelActionNeedsApply);
        foreach (Chunk chunk in system.chunks!.Values)
        {
            Assert.Null(chunk.VoxelChunk!.voxelArrayBeforeSmooth);
        }

        probe.VoxelChunk!.voxelArrayBeforeSmooth = marker;
        scene.Run(() => Dig(system, EightChunkPoint));
        Assert.True(system.kernelActionNeedsApply);
        Assert.Null(probe.VoxelChunk!.voxelArrayBeforeSmooth);
    }

    public static TheoryData<double, int[]> Slices => new()
    {
        // 2.65 ms a chunk: the second chunk of each slice crosses 5 ms; the last slice crossed it too, so the
        // closing check (one read, 2.65 ms) gives up one more frame.
        { 2.65, [2, 4, 6, 8, 8] },
        // 1.9 ms a chunk: three per slice; the last slice (two chunks and the stop, 5.7 ms) closes a frame later.
        { 1.9, [3, 6, 8] },
        // 0.3 ms a chunk: all eight in one slice of 2.7 ms, which still gives up one frame before the end.
        { 0.3, [8] },
        // 0.2 ms a chunk: all eight in 1.8 ms; the routine ends in its first step.
        { 0.2, [] },
    };

    [Theory]
    [MemberData(nameof(Slices))]
    public void Across_frames_each_slice_ends_after_the_chunk_that_crosses_5_ms(double millisecondsPerChunk, int[] visitedWhileRunning)
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 32.5f);
        ModificationArea area = scene.Run(() => system.GetAreaToModify(ActionType.Dig, 1f, EightChunkPoint, 3f));
        IEnumerator visit = system.ModifyAsync(BrushType.Sphere, ActionType.Dig, 1f, Vector3.Zero, 3f, 0f, false, 0, false, false, area);

        scene.Clock.MillisecondsPerRead = millisecondsPerChunk;
        Routine routine = scene.Run(() => scene.Engine.Routines.Start(visit));
        var seen = new List<int>();
        while (!routine.IsDone && seen.Count < 20)
        {
            seen.Add(system.builtChunks.Count);
            Assert.Equal(0, PipelineScene.ShownChunks(system));
            scene.Step();
        }

        Assert.True(routine.IsDone);
        Assert.Equal(visitedWhileRunning, seen);
        Assert.Equal(XzyOrder, PipelineScene.ChunkObjectOrder(system));

        // The routine leaves the apply to its caller.
        Assert.Equal(0, PipelineScene.ShownChunks(system));
        scene.Run(system.ApplyModify);
        Assert.Equal(8, PipelineScene.ShownChunks(system));
        Assert.Empty(system.builtChunks);
    }

    [Fact]
    public void A_visit_started_before_the_apply_skips_chunks_already_visited()
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 32.5f);
        ModificationArea area = scene.Run(() => system.GetAreaToModify(ActionType.Dig, 1f, EightChunkPoint, 3f));

        scene.Run(() => Drain(system.ModifyAsync(BrushType.Sphere, ActionType.Dig, 1f, Vector3.Zero, 3f, 0f, false, 0, false, false, area)));
        Chunk first = system.builtChunks[new Vector3i(0, 0, 0)];
        int pending = first.nextVisualMeshes.Count;
        scene.Run(() => Drain(system.ModifyAsync(BrushType.Sphere, ActionType.Dig, 1f, Vector3.Zero, 3f, 0f, false, 0, false, false, area)));

        // One prepared set per level: the second visit did not touch the chunk again.
        Assert.Equal(pending, first.nextVisualMeshes.Count);
        Assert.Equal(8, system.builtChunks.Count);
    }

    [Fact]
    public void Trees_within_the_radius_of_the_world_position_are_hidden_on_a_terrain_away_from_the_origin()
    {
        using var scene = new PipelineScene();
        var terrainPosition = new Vector3(1000f, 0f, 500f);
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 20f, terrainPosition);
        TerrainData data = system.Terrain.TerrainData;
        Vector3 size = data.Size;
        data.TreeInstances =
        [
            Tree(new Vector3(10f, 20f, 10f) / size),   // 1 unit from the centre
            Tree(new Vector3(50f, 20f, 50f) / size),   // far away
            Tree(new Vector3(13.5f, 20f, 10f) / size), // 2.5 units away
        ];
        Vector3 center = terrainPosition + new Vector3(11f, 20f, 10f);

        scene.Run(() => system.RemoveTreesInSphere(center, 3f));

        TreeInstance[] trees = data.TreeInstances;
        Assert.Equal(3, trees.Length);
        Assert.Equal((0f, 0f), (trees[0].WidthScale, trees[0].HeightScale));
        Assert.Equal((1f, 1f), (trees[1].WidthScale, trees[1].HeightScale));
        Assert.Equal((0f, 0f), (trees[2].WidthScale, trees[2].HeightScale));
        Assert.Equal(new Vector3(10f, 20f, 10f) / size, trees[0].Position);

        // The terrain-local point of a tree is not mistaken for a world position.
        data.TreeInstances = [Tree(new Vector3(10f, 20f, 10f) / size)];
        scene.Run(() => system.RemoveTreesInSphere(new Vector3(10f, 20f, 10f), 3f));
        Assert.Equal(1f, data.TreeInstances[0].WidthScale);
    }

    private static TreeInstance Tree(Vector3 normalised) =>
        new() { Position = normalised, WidthScale = 1f, HeightScale = 1f };

    private static bool Dig(QuarrixSystem system, Vector3 position) =>
        system.Modify(BrushType.Sphere, ActionType.Dig, 1f, position, 3f, 0f, false, 0, false, false);

    private static void Drain(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }
}
