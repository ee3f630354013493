using BenchmarkDotNet.Attributes;
using Prospector.Platform;

namespace Quarrix.Benchmarks;

/// <summary>
/// What an asynchronous navigation update costs the frame that starts it, on the scene of
/// <see cref="NavigationBenchmarks"/>: the checks, the copy of the source geometry into the build's own buffers and
/// the hand-off of the build to a worker thread; beside the plain copy of the source bytes in the same run.
/// </summary>
/// <remarks>
/// One call per iteration (the iteration clean-up makes both rows run so): after each start the clean-up waits,
/// unmeasured, for that build to finish, so that builds never pile up behind the measured starts.
/// </remarks>
[MemoryDiagnoser]
public class NavigationUpdateStartBenchmarks
{
    private readonly NavigationBenchmarks scene = new();
    private AsyncOperation? update;

    [GlobalSetup]
    public void Setup() => scene.Setup();

    [Benchmark(Baseline = true)]
    public int CopySourceBytes() => scene.CopySourceBytes();

    [Benchmark]
    public AsyncOperation StartUpdateOnMainThread() => update = scene.StartUpdate();

    [IterationCleanup]
    public void FinishUpdate()
    {
        AsyncOperation? started = update;
        update = null;
        if (started == null)
            return;
        if (started is not TaskAsyncOperation build)
            throw new InvalidOperationException("The update returned " + started.GetType().Name + ", not a background build.");
        build.Task.Wait();
        if (build.Exception != null)
            throw new InvalidOperationException("The background build failed.", build.Exception);
    }
}
