/*
 * Runs the same edit job once in series and once through JobRunner.Run, on two fixtures scrambled
 * with one seed, and requires identical voxel bytes and hole counts. Brush jobs edit the fixture's
 * grid in place, while kernel jobs read a frozen copy and write to VoxelsOut. Holes has one entry
 * per mesh cell, so many voxels share an entry and its totals must not depend on thread timing.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Prospector.Platform;

namespace Quarrix.Tests.Edit;

/// <summary>An edit job's result must not depend on how its indices are spread over threads.</summary>
public class EditJobSchedulingTests
{
    [Theory]
    [InlineData(BrushType.Sphere, ActionType.Dig)]
    [InlineData(BrushType.HalfSphere, ActionType.Add)]
    [InlineData(BrushType.RoundedCube, ActionType.Paint)]
    [InlineData(BrushType.Stalagmite, ActionType.Dig)]
    [InlineData(BrushType.Sphere, ActionType.Reset)]
    public void The_brush_job_gives_the_same_bytes_in_parallel_as_in_series(BrushType brush, ActionType action)
    {
        var serial = new ChunkFixture(10.4f, chunkAltitude: -8);
        var parallel = new ChunkFixture(10.4f, chunkAltitude: -8);
        serial.Scramble(seed: 11);
        parallel.Scramble(seed: 11);
        // The surface lies at row 10.4 + 8 = 18.4, so this centre is almost on it and the stroke
        // marks cells.
        var centre = new Vector3(16.2f, 18.7f, 15.9f);

        var serialJob = serial.Brush(brush, action, centre, 9f, 2f, intensity: 0.7f);
        JobRunner.RunSerial(ref serialJob, ChunkFixture.Count);
        var parallelJob = parallel.Brush(brush, action, centre, 9f, 2f, intensity: 0.7f);
        JobRunner.Run(ref parallelJob, ChunkFixture.Count, 64);

        Assert.True(Bytes(serial.Voxels).SequenceEqual(Bytes(parallel.Voxels)));
        Assert.Equal(serial.Holes, parallel.Holes);
        // Two arrays of zeros would also be equal, so this proves that cells were marked at all.
        Assert.Contains(serial.Holes, count => count > 0);
    }

    [Theory]
    [InlineData(ActionType.Smooth)]
    [InlineData(ActionType.BETA_Sharpen)]
    public void The_kernel_job_gives_the_same_bytes_in_parallel_as_in_series(ActionType action)
    {
        var serial = new ChunkFixture(10.4f);
        var parallel = new ChunkFixture(10.4f);
        serial.Scramble(seed: 5);
        parallel.Scramble(seed: 5);
        // Near the low x face and the high z face, so a radius of 12 makes the kernel read the
        // left and forward neighbours set below.
        var centre = new Vector3(1.5f, 10f, 30.5f);

        var serialJob = serial.Kernel(action, centre, 12f, 2f, intensity: 0.6f);
        var parallelJob = parallel.Kernel(action, centre, 12f, 2f, intensity: 0.6f);
        var left = Neighbour(seed: 21);
        serialJob.NeighborVoxelsL__ = left;
        parallelJob.NeighborVoxelsL__ = left;
        var forward = Neighbour(seed: 22);
        serialJob.NeighborVoxels__F = forward;
        parallelJob.NeighborVoxels__F = forward;

        JobRunner.RunSerial(ref serialJob, ChunkFixture.Count);
        JobRunner.Run(ref parallelJob, ChunkFixture.Count, 64);

        Assert.True(Bytes(serialJob.VoxelsOut).SequenceEqual(Bytes(parallelJob.VoxelsOut)));
        // Guards against both jobs agreeing merely because neither changed a voxel.
        Assert.False(Bytes(serialJob.VoxelsOut).SequenceEqual(Bytes(serialJob.Voxels)));
        Assert.Equal(serial.Holes, parallel.Holes);
    }

    private static Voxel[] Neighbour(int seed)
    {
        // A fixture of its own, so the neighbour's array is separate from both grids under test.
        var chunk = new ChunkFixture(10.4f);
        chunk.Scramble(seed);
        return chunk.Voxels;
    }

    private static ReadOnlySpan<byte> Bytes(Voxel[] voxels) => MemoryMarshal.AsBytes(voxels.AsSpan());
}
