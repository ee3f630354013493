using System.Numerics;
using Prospector.Platform;
using Quarrix.Tests.TerrainSystem;

namespace Quarrix.Tests.Edit;

/// <summary>
/// A stroke swaps its edited job buffer in as the chunk's grid instead of copying it back; the grid must hold
/// the bytes the brush job writes on a copy of the old grid, and no array a chunk still holds (its grid, or a
/// kernel stroke's pre-stroke copy) may be handed out again as a job buffer.
/// </summary>
public class GridSwapTests
{
    /// <summary>A stroke of each action, with brushes of every shape family.</summary>
    public static TheoryData<BrushType, ActionType, float> Strokes => new()
    {
        { BrushType.Sphere, ActionType.Dig, 0.5f },
        { BrushType.RoundedCube, ActionType.Add, 1f },
        { BrushType.Stalagmite, ActionType.Paint, 0.7f },
        { BrushType.Sphere, ActionType.Reset, 1f },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void The_swapped_in_grid_holds_the_bytes_the_job_writes_on_a_copy(BrushType brush, ActionType action, float intensity)
    {
        using var scene = new QuarrixTestScene(65);
        Chunk chunk = scene.Chunk(Vector3i.zero);
        var center = new Vector3(15.5f, 10.5f, 16.5f);
        scene.Stroke(chunk, ActionType.Dig, center, 5f);
        VoxelChunk grid = chunk.VoxelChunk!;
        Voxel[] old = grid.voxelArray!;
        Voxel[] expected = Reference(scene.System, grid, brush, action, intensity, center + new Vector3(1f, 0.5f, 0f), 4f);

        scene.Run(() => grid.DoOperation(brush, action, intensity, center + new Vector3(1f, 0.5f, 0f), 4f, 6f, false, 3, false, false));

        Assert.NotSame(old, grid.voxelArray);
        Assert.Equal(expected, grid.voxelArray);
    }

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_job_that_copies_its_source_in_writes_the_bytes_of_a_run_on_a_copy(BrushType brush, ActionType action, float intensity)
    {
        // A heavily edited grid, and a job buffer full of bytes that match nothing: any index the job does not copy in shows.
        var reference = new ChunkFixture(12.3f);
        reference.Scramble(7);
        Voxel[] source = (Voxel[])reference.Voxels.Clone();
        var center = new Vector3(15.5f, 11f, 16.5f);
        VoxelModificationJob onCopy = reference.Brush(brush, action, center, 4f, 1.5f, intensity);
        JobRunner.RunSerial(ref onCopy, ChunkFixture.Count);

        var fused = new ChunkFixture(12.3f);
        Array.Fill(fused.Voxels, new Voxel(-77f) { properties = 0xDEAD_BEEFu });
        VoxelModificationJob copying = fused.Brush(brush, action, center, 4f, 1.5f, intensity);
        copying.Source = source;
        JobRunner.Run(ref copying, ChunkFixture.Count, 64);

        Assert.Equal(reference.Voxels, fused.Voxels);
        Assert.Equal(reference.Holes, fused.Holes);
    }

    [Fact]
    public void A_pre_stroke_copy_is_not_handed_out_again_before_it_is_dropped()
    {
        using var scene = new QuarrixTestScene(65);
        Chunk smoothed = scene.Chunk(Vector3i.zero);
        Chunk dug = scene.Chunk(new Vector3i(1, 0, 0));
        scene.Stroke(smoothed, ActionType.Dig, new Vector3(16f, 10.5f, 16f), 5f);
        scene.Stroke(smoothed, ActionType.Smooth, new Vector3(16f, 9.5f, 16f), 6f);
        Voxel[] kept = smoothed.VoxelChunk!.voxelArrayBeforeSmooth!;
        Voxel[] snapshot = (Voxel[])kept.Clone();

        // Strokes on another chunk rent and give back job buffers; none of them may be the kept copy.
        for (int i = 0; i < 4; i++)
        {
            scene.Stroke(dug, i % 2 == 0 ? ActionType.Dig : ActionType.Add, new Vector3(48f, 10.5f, 16f), 5f);
            Assert.NotSame(kept, dug.VoxelChunk!.voxelArray);
        }

        Assert.Same(kept, smoothed.VoxelChunk.voxelArrayBeforeSmooth);
        Assert.Equal(snapshot, kept);
        Assert.NotSame(kept, smoothed.VoxelChunk.voxelArray);

        // Dropped, it goes back to the pool: the next stroke's buffer may be it, and the grids stay apart.
        scene.Run(smoothed.PrepareKernelOperation);
        scene.Stroke(dug, ActionType.Dig, new Vector3(48f, 10.5f, 16f), 5f);
        Assert.NotSame(smoothed.VoxelChunk.voxelArray, dug.VoxelChunk!.voxelArray);
    }

    [Fact]
    public void Two_kernel_strokes_in_a_row_keep_the_grid_of_the_second_as_its_pre_stroke_copy()
    {
        using var scene = new QuarrixTestScene(65);
        Chunk chunk = scene.Chunk(Vector3i.zero);
        scene.Stroke(chunk, ActionType.Dig, new Vector3(16f, 10.5f, 16f), 5f);
        scene.Stroke(chunk, ActionType.Smooth, new Vector3(16f, 9.5f, 16f), 6f);
        Voxel[] between = (Voxel[])chunk.VoxelChunk!.voxelArray!.Clone();

        scene.Stroke(chunk, ActionType.BETA_Sharpen, new Vector3(16f, 9.5f, 16f), 6f);

        Assert.Equal(between, chunk.VoxelChunk.voxelArrayBeforeSmooth);
        Assert.NotSame(chunk.VoxelChunk.voxelArray, chunk.VoxelChunk.voxelArrayBeforeSmooth);
    }

    /// <summary>The replaced path: the brush job on a copy of the grid, index by index.</summary>
    private static Voxel[] Reference(QuarrixSystem system, VoxelChunk grid, BrushType brush, ActionType action, float intensity, Vector3 position, float radius)
    {
        Voxel[] copy = (Voxel[])grid.voxelArray!.Clone();
        var job = new VoxelModificationJob
        {
            SizeVox = grid.sizeVox,
            SizeVox2 = grid.sizeVox * grid.sizeVox,
            SizeOfMesh = grid.sizeOfMesh,
            Brush = brush,
            Action = action,
            HeightmapScale = system.HeightmapScale,
            Center = position,
            ConeHeight = 6f,
            UpsideDown = false,
            Radius = radius,
            RadiusWithMargin = VoxelChunk.RadiusWithMargin(system, radius),
            CutSize = VoxelChunk.CutSize(system),
            Intensity = intensity,
            IsTargetIntensity = false,
            ChunkAltitude = grid.voxelPosition.y,
            TextureIndex = 3,
            Heights = (float[])grid.heightArray!.Clone(),
            VerticalNormals = (float[])grid.verticalNormalArray!.Clone(),
            Voxels = copy,
            Holes = new int[grid.sizeOfMesh * grid.sizeOfMesh],
        };
        job.PostConstruct();
        JobRunner.RunSerial(ref job, copy.Length);
        return copy;
    }
}
