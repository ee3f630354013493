using BenchmarkDotNet.Attributes;
using Prospector.Platform;

namespace Quarrix.Benchmarks;

/// <summary>
/// The job runner's own cost: a job that copies one 8-byte element per index over a default chunk's 34³ indices
/// in batches of 64 (the voxel jobs' shape), run on the pool and serially, beside a plain copy of the same
/// 314,432 bytes; and a job with some arithmetic per index, where the pool pays off. Each also runs with half the
/// cores kept busy by a <see cref="BackgroundLoad"/>, so idle and loaded figures come from one run.
/// </summary>
[MemoryDiagnoser]
public class JobRunnerBenchmarks
{
    private const int Count = 34 * 34 * 34;

    private readonly long[] source = new long[Count];
    private readonly long[] target = new long[Count];

    private struct CopyJob : IJobParallelFor
    {
        public long[] Source;
        public long[] Target;

        public readonly void Execute(int index) => Target[index] = Source[index];
    }

    /// <summary>About as much arithmetic per index as a voxel generation step.</summary>
    private struct MathJob : IJobParallelFor
    {
        public long[] Source;
        public long[] Target;

        public readonly void Execute(int index)
        {
            double x = Source[index] * 1e-3;
            for (int k = 0; k < 8; k++)
                x = Math.Sqrt(x * x + k) * 0.5 + Math.Sin(x);
            Target[index] = (long)x;
        }
    }

    private BackgroundLoad? load;

    /// <summary>True: busy threads of ordinary priority on half the cores during the measurement.</summary>
    [Params(false, true)]
    public bool Loaded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Count; i++)
            source[i] = i * 31L;
        load = BackgroundLoad.Start(Loaded ? BackgroundLoad.HalfTheCores : 0);
    }

    [GlobalCleanup]
    public void Cleanup() => load?.Dispose();

    [Benchmark(Baseline = true, Description = "copy 314,432 bytes")]
    public void CopyBytes() => source.AsSpan().CopyTo(target);

    [Benchmark]
    public void RunParallel()
    {
        var job = new CopyJob { Source = source, Target = target };
        JobRunner.Run(ref job, Count, 64);
    }

    [Benchmark]
    public void RunSerial()
    {
        var job = new CopyJob { Source = source, Target = target };
        JobRunner.RunSerial(ref job, Count);
    }

    [Benchmark]
    public void MathParallel()
    {
        var job = new MathJob { Source = source, Target = target };
        JobRunner.Run(ref job, Count, 64);
    }

    [Benchmark]
    public void MathSerial()
    {
        var job = new MathJob { Source = source, Target = target };
        JobRunner.RunSerial(ref job, Count);
    }
}
