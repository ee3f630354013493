/*
 * Compares two ways of running the same edit job: one index at a time through JobRunner.RunSerial,
 * and in ranges through ExecuteRange. Each test builds two fixtures scrambled with the same seed,
 * so both jobs start from identical grids, then compares the voxel bytes and the hole counts.
 * RunInPieces cuts the index space into uneven ranges, and Strokes supplies the brush cases. The
 * two jobs must be set up alike, or a difference says nothing about the run path.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Prospector.Platform;

namespace Quarrix.Tests.Edit;

/// <summary>
/// The edit jobs' run paths skip the voxels a stroke cannot reach; over a heavily edited chunk they must give
/// byte for byte what the index-by-index path gives, wherever the stroke sits and whatever its shape.
/// </summary>
public class EditJobRunTests
{
    /// <summary>
    /// Yields 4 brushes × 4 actions × 4 placements plus 3 special strokes, 67 rows. The floats are
    /// centre, radius, margin and intensity, in that order.
    /// </summary>
    public static TheoryData<BrushType, ActionType, float, float, float, float> Strokes()
    {
        var data = new TheoryData<BrushType, ActionType, float, float, float, float>();
        BrushType[] brushes = [BrushType.Sphere, BrushType.HalfSphere, BrushType.RoundedCube, BrushType.Stalagmite];
        ActionType[] actions = [ActionType.Dig, ActionType.Add, ActionType.Paint, ActionType.Reset];
        foreach (BrushType brush in brushes)
        {
            foreach (ActionType action in actions)
            {
                // Centre inside, on the low corner and past the high face; small, large and degenerate radii.
                data.Add(brush, action, 16.2f, 4f, 1f, 0.7f);
                data.Add(brush, action, 0f, 6.5f, 2f, 1f);
                data.Add(brush, action, 36f, 3f, 0.5f, 0.3f);
                data.Add(brush, action, 16f, 0f, 0f, 1f);
            }
        }

        // Strokes whose value step may go the other way outside the brush.
        data.Add(BrushType.Sphere, ActionType.Dig, 16f, 4f, 1f, -0.5f);
        // With a NaN intensity every ordered comparison on it is false, so a shortcut that tests
        // the step's sign must not skip voxels the indexed path would write.
        data.Add(BrushType.Sphere, ActionType.Add, 16f, 4f, 1f, float.NaN);
        data.Add(BrushType.RoundedCube, ActionType.Dig, 16f, -2f, 1f, 1f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_brush_job_run_gives_the_same_bytes_as_its_indices(
        BrushType brush, ActionType action, float centre, float radius, float margin, float intensity)
    {
        var reference = new ChunkFixture(12.3f, chunkAltitude: -4);
        var runs = new ChunkFixture(12.3f, chunkAltitude: -4);
        reference.Scramble(seed: 3);
        runs.Scramble(seed: 3);
        // Spreads one number over three unequal coordinates: 16.2 becomes (16.2, 15.58, 17.32),
        // close to the surface, which lies at row 12.3 + 4 = 16.3.
        var at = new Vector3(centre, centre * 0.9f + 1f, centre * 1.1f - 0.5f);

        var expected = reference.Brush(brush, action, at, radius, margin, intensity);
        // Brush builds the job with unit spacing, so this is set afterwards, and identically on
        // both jobs. Unequal x and z spacing would expose a run path that mixes up the axes.
        expected.HeightmapScale = new Vector3(0.8f, 1f, 1.25f);
        JobRunner.RunSerial(ref expected, ChunkFixture.Count);
        var actual = runs.Brush(brush, action, at, radius, margin, intensity);
        actual.HeightmapScale = new Vector3(0.8f, 1f, 1.25f);
        RunInPieces(ref actual);

        // Comparing bytes lets identical NaN values match, which == would reject, and still tells
        // 0 from −0.
        Assert.True(Bytes(reference.Voxels).SequenceEqual(Bytes(runs.Voxels)));
        Assert.Equal(reference.Holes, runs.Holes);
    }

    [Theory]
    [InlineData(ActionType.Smooth, 16.2f, 4f, 1f, 0.7f)]
    [InlineData(ActionType.Smooth, 0.5f, 7f, 2f, 1f)]
    [InlineData(ActionType.Smooth, 33f, 3f, 0f, 2f)]
    [InlineData(ActionType.BETA_Sharpen, 16.2f, 4f, 1f, 0.7f)]
    [InlineData(ActionType.BETA_Sharpen, 0.5f, 7f, 2f, 1f)]
    [InlineData(ActionType.Smooth, 16f, 0f, 0f, 1f)]
    [InlineData(ActionType.Paint, 16f, 4f, 1f, 1f)]
    public void A_kernel_job_run_gives_the_same_bytes_as_its_indices(
        ActionType action, float centre, float radius, float margin, float intensity)
    {
        var reference = new ChunkFixture(12.3f);
        var runs = new ChunkFixture(12.3f);
        reference.Scramble(seed: 8);
        runs.Scramble(seed: 8);
        var at = new Vector3(centre, centre * 0.9f + 1f, centre * 1.1f - 0.5f);
        Voxel[] left = Neighbour(seed: 31);

        var expected = reference.Kernel(action, at, radius, margin, intensity);
        // Only the left neighbour is given; reads past the other faces get the missing marker. The
        // centre at 0.5 puts strokes on the face this grid serves.
        expected.NeighborVoxelsL__ = left;
        expected.HeightmapScale = new Vector3(0.8f, 1f, 1.25f);
        JobRunner.RunSerial(ref expected, ChunkFixture.Count);
        var actual = runs.Kernel(action, at, radius, margin, intensity);
        actual.NeighborVoxelsL__ = left;
        actual.HeightmapScale = new Vector3(0.8f, 1f, 1.25f);
        RunInPieces(ref actual);

        // Kernel jobs write to VoxelsOut and leave the fixture's own grid alone, so the outputs
        // are compared on the jobs. Holes is the fixture's own array.
        Assert.True(Bytes(expected.VoxelsOut).SequenceEqual(Bytes(actual.VoxelsOut)));
        Assert.Equal(reference.Holes, runs.Holes);
    }

    /// <summary>Runs of uneven lengths that start and end in the middle of rows and slabs.</summary>
    private static void RunInPieces<T>(ref T job) where T : struct, IJobParallelForBatch
    {
        int start = 0;
        int length = 1;
        while (start < ChunkFixture.Count)
        {
            int count = Math.Min(length, ChunkFixture.Count - start);
            job.ExecuteRange(start, count);
            start += count;
            // Gives lengths 1, 4, 13, 40, 121, 364, 1093, 1277 and so on, between 1 and 2003. The
            // + 1 keeps a length from reaching zero, which would loop forever, and lengths above
            // 1156 cross a whole slab.
            length = length * 3 % 2003 + 1;
        }
    }

    private static Voxel[] Neighbour(int seed)
    {
        var random = new Random(seed);
        var grid = new Voxel[ChunkFixture.Count];
        for (int i = 0; i < grid.Length; i++)
        {
            // Values from −2 to 2 with codes 0 to 5, unrelated to any terrain height, so reading
            // the wrong voxel is likely to show in the result.
            grid[i] = new Voxel((float)(random.NextDouble() * 4 - 2)) { Alteration = (uint)random.Next(6) };
        }

        return grid;
    }

    private static ReadOnlySpan<byte> Bytes(Voxel[] voxels) => MemoryMarshal.AsBytes(voxels.AsSpan());
}
