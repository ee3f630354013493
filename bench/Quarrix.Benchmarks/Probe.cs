/*
 * Times the methods of the benchmark classes by hand and prints the results to the console. Run
 * picks a branch by its string argument, sets up the benchmark objects that branch needs and
 * returns; when no branch matches, it goes on to the full table at its end. The helpers differ in
 * what they keep of the timed runs: Best the fastest, Mean and MeanOf the average, Median the
 * middle one, and Spaced the middle one plus the processor use with pauses between calls. Where a
 * ratio is printed, the plain copy is timed first and handed to the Report helpers as the divisor.
 */
using System.Diagnostics;

namespace Quarrix.Benchmarks;

/// <summary>
/// A quick look without BenchmarkDotNet: best-of-N wall time of each hot path and of the plain copy in the same
/// process, and their ratio. Run with <c>-- probe</c>. The best of many runs survives a busy machine better
/// than a mean.
/// </summary>
internal static class Probe
{
    /// <summary>
    /// Both null and an unknown string lead to the full table, since no branch rejects them. The
    /// rounds argument is the number of timed runs behind each row and must be at least 1: the
    /// medians index into an array of that length, and Best would return double.MaxValue without a
    /// run. The streamed branch needs at least 20.
    /// </summary>
    public static void Run(int rounds, string? only = null)
    {
        if (only == "runner")
        {
            var runner = new JobRunnerBenchmarks();
            runner.Setup();
            double copyBytes = Best(rounds, runner.CopyBytes);
            // The copy is passed as its own divisor, so its row reads 1.0x and the rows below are
            // multiples of it.
            Report("copy 314,432 bytes", copyBytes, copyBytes);
            Report("copy job, parallel", Best(rounds, runner.RunParallel), copyBytes);
            Report("copy job, serial", Best(rounds, runner.RunSerial), copyBytes);
            Report("math job, parallel", Best(rounds, runner.MathParallel), copyBytes);
            Report("math job, serial", Best(rounds, runner.MathSerial), copyBytes);
            runner.Cleanup();
            return;
        }

        if (only == "cpu")
        {
            // Each hot path once every millisecond (as a dig runs its jobs once a frame, at a higher rate), so the
            // workers go idle between calls: the median call then includes waking them, and the process's CPU
            // time shows how many cores it keeps busy, which is what the job workers leave to the renderer.
            var grid = new VoxelGenerationBenchmarks();
            grid.Setup();
            var strokes = new BrushJobBenchmarks();
            strokes.Setup();
            var wavy = new MarchingCubesBenchmarks { Case = "Wavy", Lod = 1 };
            wavy.Setup();
            Spaced("GenerateVoxels", rounds, grid.GenerateVoxels);
            Spaced("dig, sphere r4", rounds, () => strokes.DigSphere());
            Spaced("BuildVisualMesh, wavy, step 1", rounds, () => wavy.BuildVisualMesh());
            wavy.Cleanup();
            return;
        }

        if (only == "stroke")
        {
            // The chunk stroke over and over, for a sampling profiler (perf with DOTNET_PerfMapEnabled=1 and
            // DOTNET_EnableWriteXorExecute=0, so that the profiler can name the compiled methods).
            var stroke = new ChunkModifyBenchmarks();
            stroke.Setup();
            // MeanOf reads the clock only before and after its loop, so a profiler's samples fall
            // almost wholly in the stroke and not in timing code.
            Console.WriteLine($"whole stroke: mean {MeanOf(rounds, stroke.ModifyAndApply):F1} us");
            stroke.Cleanup();
            return;
        }

        if (only == "stroke-parts")
        {
            // Where a stroke's wall time goes, as medians of its parts.
            var stroke = new ChunkModifyBenchmarks();
            stroke.Setup();
            // The result of this first pass is dropped: it only runs the code, so that the pass
            // below measures methods that are already compiled.
            stroke.Parts(rounds);
            var (modify, apply, step, levels, edit) = stroke.Parts(rounds);
            Console.WriteLine($"Modify {modify:F1} us (levels alone {levels:F1} us, edit alone {edit:F1} us), ApplyModify {apply:F1} us, frame end {step:F1} us");
            stroke.Cleanup();
            return;
        }

        if (only == "streamed")
        {
            // The wavy build and the chunk stroke with streamed stores on and off, in alternating blocks of one
            // process (so both see the same machine): the median of each.
            var build = new MarchingCubesBenchmarks { Case = "Wavy", Lod = 1 };
            build.Setup();
            var stroke = new ChunkModifyBenchmarks();
            stroke.Setup();
            // Four sample lists: 0 and 1 hold the mesh build with streamed stores on and off, 2
            // and 3 the stroke in the same order.
            var times = new List<double>[4];
            for (int i = 0; i < times.Length; i++)
                times[i] = new List<double>(rounds);
            for (int block = 0; block < 20; block++)
            {
                // Even blocks run with the stores on, odd ones with them off. Block 3 gives on =
                // 1, so Enabled is false and its samples go to lists 1 and 3.
                int on = block % 2 == 0 ? 0 : 1;
                Prospector.Platform.StreamingStore.Enabled = on == 0;
                // The integer division spreads the rounds over the blocks: 100 rounds give 5 per
                // block and, with 10 blocks per setting, 50 samples in each list. Below 20 rounds
                // the lists stay empty and MedianOf throws.
                for (int r = 0; r < rounds / 20; r++)
                {
                    long t = Stopwatch.GetTimestamp();
                    build.BuildVisualMesh();
                    times[on].Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
                    t = Stopwatch.GetTimestamp();
                    stroke.ModifyAndApply();
                    times[2 + on].Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
                }
            }
            // The switch is static and the last block left it off, so it is turned on again for
            // whatever runs later in this process.
            Prospector.Platform.StreamingStore.Enabled = true;
            Console.WriteLine($"BuildVisualMesh, wavy: streamed {MedianOf(times[0]):F1} us, through the caches {MedianOf(times[1]):F1} us");
            Console.WriteLine($"Chunk.Modify + ApplyModify: streamed {MedianOf(times[2]):F1} us, through the caches {MedianOf(times[3]):F1} us");
            build.Cleanup();
            stroke.Cleanup();
            return;
        }

        if (only == "build")
        {
            // The wavy chunk's visual mesh over and over, for a sampling profiler (as "stroke").
            var build = new MarchingCubesBenchmarks { Case = "Wavy", Lod = 1 };
            build.Setup();
            Console.WriteLine($"BuildVisualMesh, wavy, step 1: mean {MeanOf(rounds, () => build.BuildVisualMesh()):F1} us");
            build.Cleanup();
            return;
        }

        if (only == "hot" || only == "hot-fast")
        {
            // The hot-path table, idle and then under the background load, as medians and means of single runs
            // ("hot-fast" leaves out the plain marching cubes).
            foreach (bool loaded in new[] { false, true })
            {
                // Each state gets its own object, and the idle one is cleaned up before the loaded
                // one is set up, so the two never overlap.
                var hot = new HotPathBenchmarks { Loaded = loaded };
                hot.Setup();
                Console.WriteLine(loaded ? $"loaded ({BackgroundLoad.HalfTheCores} busy threads)" : "idle");
                // The copy is timed again in each state, so the ratios under load compare with a
                // copy that suffered the same load.
                double copyMedian = Median(rounds, hot.CopyChunk, out double copyMean);
                Console.WriteLine($"{"copy 314,432 bytes",-36} median {copyMedian,8:F1} us  mean {copyMean,8:F1} us");
                ReportMedian("GenerateVoxels", rounds, hot.GenerateVoxels, copyMedian);
                ReportMedian("dig, sphere r4", rounds, () => hot.DigSphere(), copyMedian);
                ReportMedian("smooth r4", rounds, () => hot.Smooth(), copyMedian);
                ReportMedian("BuildVisualMesh, wavy, step 1", rounds, () => hot.BuildVisualMesh(), copyMedian);
                if (only == "hot")
                    ReportMedian("plain marching cubes, wavy, step 1", rounds, () => hot.PlainMarchingCubes(), copyMedian);
                ReportMedian("Chunk.Modify + ApplyModify", rounds, hot.ModifyAndApply, copyMedian);
                hot.Cleanup();
            }
            return;
        }

        if (only == "means")
        {
            // Mean and best of the parallel paths: the mean shows the stalls a loaded machine adds.
            var strokes = new BrushJobBenchmarks();
            strokes.Setup();
            var grid = new VoxelGenerationBenchmarks();
            grid.Setup();
            var follow = new VoxelRefreshBenchmarks();
            follow.Setup();
            var wavy = new MarchingCubesBenchmarks { Case = "Wavy", Lod = 1 };
            wavy.Setup();
            // The ratios in this branch divide mean by mean; the best times are printed without a
            // ratio.
            double copyMean = Mean(rounds, () => strokes.CopyChunk(), out double copyBest);
            Console.WriteLine($"{"copy 314,432 bytes",-36} mean {copyMean,8:F1} us  best {copyBest,8:F1} us");
            ReportMean("GenerateVoxels", rounds, grid.GenerateVoxels, copyMean);
            ReportMean("RefreshVoxels", rounds, follow.RefreshVoxels, copyMean);
            ReportMean("dig, sphere r4", rounds, () => strokes.DigSphere(), copyMean);
            ReportMean("smooth r4", rounds, () => strokes.Smooth(), copyMean);
            ReportMean("Wavy lod 1 Extract", rounds, () => wavy.Extract(), copyMean);
            ReportMean("Wavy lod 1 BuildVisualMesh", rounds, () => wavy.BuildVisualMesh(), copyMean);
            var sphere = new MarchingCubesBenchmarks { Case = "Sphere", Lod = 1 };
            sphere.Setup();
            ReportMean("Sphere lod 1 Extract", rounds, () => sphere.Extract(), copyMean);
            ReportMean("Sphere lod 1 BuildVisualMesh", rounds, () => sphere.BuildVisualMesh(), copyMean);
            wavy.Cleanup();
            sphere.Cleanup();
            return;
        }

        if (only == "profile")
        {
            var wavy = new MarchingCubesBenchmarks { Case = "Wavy", Lod = 1 };
            wavy.Setup();
            // A fixed amount of work, so that `perf stat -e instructions` counts compare between builds.
            long t = Stopwatch.GetTimestamp();
            // All rounds happen inside this one call, with no warm-up before it, so the amount of
            // work depends on the rounds argument alone and not on how fast the machine is, as it
            // would with the timed warm-up of Best.
            wavy.ExtractRun(rounds);
            Console.WriteLine($"wavy lod 1, one run: {Stopwatch.GetElapsedTime(t).TotalMicroseconds / rounds:F1} us (mean of {rounds})");
            wavy.Cleanup();
            return;
        }

        if (only == "mc")
        {
            var baseline = new BrushJobBenchmarks();
            baseline.Setup();
            double copyChunk = Best(rounds, () => baseline.CopyChunk());
            Report("copy 314,432 bytes", copyChunk, copyChunk);
            foreach (string shape in new[] { "Sphere", "Wavy" })
            {
                var mc = new MarchingCubesBenchmarks { Case = shape, Lod = 1 };
                mc.Setup();
                // Read before the row below is measured, so the difference printed after it covers
                // the warm-up runs as well as the timed ones.
                int gen2 = GC.CollectionCount(2);
                Report($"{shape} lod 1 BuildVisualMesh", Best(rounds, () => mc.BuildVisualMesh()), copyChunk);
                Console.WriteLine($"  gen2 collections: {GC.CollectionCount(2) - gen2}");
                Report($"{shape} lod 1 Extract", Best(rounds, () => mc.Extract()), copyChunk);
                // This must come after the rows above, because it works on what an earlier
                // extraction left in mc.
                Report($"{shape} lod 1 assembly alone", Best(rounds, () => mc.AssembleLast()), copyChunk);
                // The last extraction's output with its vertex and index counts. The rows below
                // slice the arrays to these counts, as an array may be longer than its used part;
                // nt counts indices, three to a triangle.
                var (o, nv, nt) = mc.Last;
                Console.WriteLine($"  {nv} vertices, {nt} triangle indices");
                // Times only the copies into the static arrays of DirectMeshAccess. Those must
                // hold at least nv or nt elements, or CopyTo throws.
                Report("  staging copies", Best(rounds, () =>
                {
                    o.outVertices.AsSpan(0, nv).CopyTo(DirectMeshAccess.VertexArray);
                    o.outTriangles.AsSpan(0, nt).CopyTo(DirectMeshAccess.TriangleArray);
                    o.outNormals.AsSpan(0, nv).CopyTo(DirectMeshAccess.NormalArray);
                    o.outColors.AsSpan(0, nv).CopyTo(DirectMeshAccess.ColorArray);
                    o.outUV1s.AsSpan(0, nv).CopyTo(DirectMeshAccess.Uv0Array);
                    o.outInfos.AsSpan(0, nv).CopyTo(DirectMeshAccess.InfoArray);
                }), copyChunk);
                // This call gets a new mesh and the two counts but no data; the row above has just
                // filled the static arrays with this shape.
                Report("  mesh + DirectSetTotal", Best(rounds, () => DirectMeshAccess.DirectSetTotal(new Prospector.Platform.Mesh(), nv, nt)), copyChunk);
                Report("  mesh + vertices", Best(rounds, () => new Prospector.Platform.Mesh().SetVertices(o.outVertices.AsSpan(0, nv))), copyChunk);
                // This row also creates a mesh and sets its vertices, so the UV sets alone cost
                // the difference to the row above. The numbering is shifted by one: outUV2s goes
                // to channel 1, while outUV1s went to Uv0Array earlier.
                Report("  three UV sets", Best(rounds, () =>
                {
                    var m = new Prospector.Platform.Mesh();
                    m.SetVertices(o.outVertices.AsSpan(0, nv));
                    m.SetUVs(1, o.outUV2s.AsSpan(0, nv));
                    m.SetUVs(2, o.outUV3s.AsSpan(0, nv));
                    m.SetUVs(3, o.outUV4s.AsSpan(0, nv));
                }), copyChunk);
                mc.Cleanup();
            }
            return;
        }

        // The full table makes 29 measurements, 11 here and 18 in the loops below, and each warms
        // up for at least 400 ms, so it takes no less than 11.6 s whatever the rounds.
        var brush = new BrushJobBenchmarks();
        brush.Setup();
        double copy = Best(rounds, () => brush.CopyChunk());
        Report("copy 314,432 bytes", copy, copy);
        Report("dig, sphere r4", Best(rounds, () => brush.DigSphere()), copy);
        Report("dig, sphere r4, one thread", Best(rounds, () => brush.DigSphereSerial()), copy);
        Report("dig, sphere r4, one run", Best(rounds, () => brush.DigSphereRun()), copy);
        Report("smooth r4, one run", Best(rounds, () => brush.SmoothRun()), copy);
        Report("smooth r4", Best(rounds, () => brush.Smooth()), copy);
        Report("smooth r4, one thread", Best(rounds, () => brush.SmoothSerial()), copy);

        var generation = new VoxelGenerationBenchmarks();
        generation.Setup();
        Report("GenerateVoxels", Best(rounds, generation.GenerateVoxels), copy);
        var refresh = new VoxelRefreshBenchmarks();
        refresh.Setup();
        Report("RefreshVoxels", Best(rounds, refresh.RefreshVoxels), copy);
        Report("RefreshJobSerial", Best(rounds, refresh.RefreshJobSerial), copy);
        Report("RefreshJobRange", Best(rounds, refresh.RefreshJobRange), copy);

        foreach (string shape in new[] { "Sphere", "Wavy" })
        {
            foreach (int lod in new[] { 1, 2, 4 })
            {
                // Shape and step are set before Setup runs, so each of the six combinations needs
                // an object of its own.
                var mc = new MarchingCubesBenchmarks { Case = shape, Lod = lod };
                mc.Setup();
                Report($"{shape} lod {lod} BuildVisualMesh", Best(rounds, () => mc.BuildVisualMesh()), copy);
                Report($"{shape} lod {lod} Extract", Best(rounds, () => mc.Extract()), copy);
                Report($"{shape} lod {lod} ExtractSerial", Best(rounds, () => mc.ExtractSerial()), copy);
                mc.Cleanup();
            }
        }
    }

    private static double MeanOf(int rounds, Action action)
    {
        // A fixed number of untimed runs, where the other averages warm up by time: an action of
        // 100 us gets only 50 ms here.
        for (int i = 0; i < 500; i++)
            action();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < rounds; i++)
            action();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / rounds;
    }

    private static double Best(int rounds, Action action)
    {
        // Long enough for the tiered compiler to have promoted the hot paths (workers included).
        long warm = Stopwatch.GetTimestamp();
        // The clock is checked before each run, so an action slower than 400 ms still runs once
        // untimed.
        while (Stopwatch.GetElapsedTime(warm).TotalMilliseconds < 400)
        {
            action();
        }

        double best = double.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            // Interruptions can only lengthen a run, so the minimum comes closest to the
            // undisturbed cost. The delegate call is part of it.
            best = Math.Min(best, us);
        }

        return best;
    }

    /// <summary>
    /// Gives two views of the same runs: the average from one clock around the whole loop, the best
    /// from a clock around each run. The average therefore also carries the small cost of the inner
    /// clock reads.
    /// </summary>
    private static double Mean(int rounds, Action action, out double best)
    {
        long warm = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(warm).TotalMilliseconds < 400)
        {
            action();
        }

        best = double.MaxValue;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < rounds; i++)
        {
            long t = Stopwatch.GetTimestamp();
            action();
            best = Math.Min(best, Stopwatch.GetElapsedTime(t).TotalMicroseconds);
        }

        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / rounds;
    }

    private static void Spaced(string name, int rounds, Action action)
    {
        // The warm-up runs back to back; only the timed runs below are spaced out.
        for (int i = 0; i < 200; i++)
        {
            action();
        }

        // Allocated before the processor time is read, so the allocation does not count towards
        // the cores.
        var samples = new double[rounds];
        using var process = Process.GetCurrentProcess();
        TimeSpan cpuBefore = process.TotalProcessorTime;
        long wall = Stopwatch.GetTimestamp();
        for (int i = 0; i < rounds; i++)
        {
            long t = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            // The pause lies outside the sample but inside the wall time, so it lowers the cores
            // figure and leaves the median's clock alone. The system may sleep longer than 1 ms.
            Thread.Sleep(1);
        }

        // Process caches what it has read, so without the refresh the second reading could repeat
        // the first.
        process.Refresh();
        // Processor time is summed over all threads of the process: 300 ms of it within 200 ms of
        // wall time prints as 1.50 cores. Sorting comes after both readings and is not counted.
        double cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds;
        double elapsed = Stopwatch.GetElapsedTime(wall).TotalMilliseconds;
        Array.Sort(samples);
        Console.WriteLine($"{name,-36} 1 ms apart: median {samples[rounds / 2],8:F1} us, {cpu / elapsed:F2} cores busy");
    }

    private static double Median(int rounds, Action action) => Median(rounds, action, out _);

    /// <summary>
    /// Keeps each run's time, so one set of runs yields both figures. The mean is the sum of the
    /// samples and leaves out the loop around them, unlike the one Mean returns.
    /// </summary>
    private static double Median(int rounds, Action action, out double mean)
    {
        long warm = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(warm).TotalMilliseconds < 400)
        {
            action();
        }

        var samples = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            long t = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }

        mean = 0;
        foreach (double sample in samples)
        {
            mean += sample;
        }

        mean /= rounds;
        Array.Sort(samples);
        // For an even count this is the upper of the two middle samples: 100 rounds take index 50,
        // the 51st fastest.
        return samples[rounds / 2];
    }

    /// <summary>
    /// The ratio compares medians only: 50 us against a copy of 20 us prints 2.5x, and the mean
    /// follows without a ratio.
    /// </summary>
    private static void ReportMedian(string name, int rounds, Action action, double copyMedian)
    {
        double median = Median(rounds, action, out double mean);
        Console.WriteLine($"{name,-36} median {median,8:F1} us {median / copyMedian,6:F1}x  mean {mean,8:F1} us");
    }

    private static void ReportMean(string name, int rounds, Action action, double copyMean)
    {
        double mean = Mean(rounds, action, out double best);
        Console.WriteLine($"{name,-36} mean {mean,8:F1} us {mean / copyMean,6:F1}x  best {best,8:F1} us");
    }

    /// <summary>
    /// The name is padded to 36 characters to line up the columns; a longer one is printed whole
    /// and shifts its row.
    /// </summary>
    private static void Report(string name, double us, double copy) =>
        Console.WriteLine($"{name,-36} {us,10:F1} us {us / copy,8:F1}x");

    /// <summary>
    /// Sorts the caller's list in place, so the order in which the samples were taken is lost. An
    /// empty list throws.
    /// </summary>
    private static double MedianOf(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
