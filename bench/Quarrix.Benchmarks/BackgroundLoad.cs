namespace Quarrix.Benchmarks;

/// <summary>
/// Busy threads of ordinary priority that compete with the code under measurement for the cores, as the
/// renderer and other processes do in play. <see cref="Start"/> keeps <paramref name="threads"/> cores busy
/// until <see cref="Dispose"/>. The threads spin on arithmetic without allocating, so they cost the measured
/// code cores and caches but no garbage collections.
/// </summary>
internal sealed class BackgroundLoad : IDisposable
{
    private readonly Thread[] threads;
    private volatile bool stop;

    private BackgroundLoad(int count)
    {
        threads = new Thread[count];
        for (int i = 0; i < count; i++)
        {
            threads[i] = new Thread(Spin) { IsBackground = true, Name = "Background load " + i, Priority = ThreadPriority.Normal };
            threads[i].Start();
        }
    }

    /// <summary>Half the machine's cores, the load the loaded benchmark rows run under.</summary>
    public static int HalfTheCores => Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Busy threads on <paramref name="count"/> cores (none for 0).</summary>
    public static BackgroundLoad Start(int count) => new(count);

    public void Dispose()
    {
        stop = true;
        foreach (Thread thread in threads)
        {
            thread.Join();
        }
    }

    private void Spin()
    {
        ulong state = 0x9E3779B97F4A7C15UL;
        while (!stop)
        {
            for (int i = 0; i < 4096; i++)
            {
                state ^= state << 13;
                state ^= state >> 7;
                state ^= state << 17;
            }
            Sink = state;
        }
    }

    /// <summary>Keeps the spin's arithmetic from being removed.</summary>
    private static ulong Sink { get; set; }
}
