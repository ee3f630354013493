namespace Prospector.Desktop;

/// <summary>
/// Frame times of a recent window (for the overlay) with median and 99th percentile. Fixed storage: recording
/// and querying allocate nothing.
/// </summary>
internal sealed class FrameTimeStats
{
    private readonly float[] times;
    private readonly double[] stamps;
    private readonly float[] scratch;
    private int next;
    private int count;

    public FrameTimeStats(int capacity = 4096)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        times = new float[capacity];
        stamps = new double[capacity];
        scratch = new float[capacity];
    }

    public int Count => count;

    /// <summary>Records a frame of <paramref name="milliseconds"/> that ended at <paramref name="nowSeconds"/>.</summary>
    public void Add(float milliseconds, double nowSeconds)
    {
        times[next] = milliseconds;
        stamps[next] = nowSeconds;
        next = (next + 1) % times.Length;
        if (count < times.Length) count++;
    }

    /// <summary>Median and 99th percentile (nearest rank) of the frames that ended within the last <paramref name="seconds"/>.</summary>
    public (float Median, float P99, int Frames) Summarize(double nowSeconds, double seconds)
    {
        FrameWindow w = Window(nowSeconds, seconds);
        return (w.Median, w.P99, w.Frames);
    }

    /// <summary>
    /// The frames that ended within the last <paramref name="seconds"/>: their rate (count over their summed time),
    /// median and 99th percentile, so the three always describe the same frames.
    /// </summary>
    public FrameWindow Window(double nowSeconds, double seconds)
    {
        int n = 0;
        double sum = 0.0;
        for (int k = 0; k < count; k++)
        {
            int i = (next - 1 - k + times.Length) % times.Length;
            if (nowSeconds - stamps[i] > seconds) break;
            scratch[n++] = times[i];
            sum += times[i];
        }
        (float median, float p99, int frames) = Summarize(scratch.AsSpan(0, n));
        float fps = sum > 0.0 ? (float)(frames * 1000.0 / sum) : 0f;
        return new FrameWindow(fps, median, p99, frames);
    }

    /// <summary>Median and 99th percentile (nearest rank) of <paramref name="values"/>; sorts the span in place.</summary>
    public static (float Median, float P99, int Frames) Summarize(Span<float> values)
    {
        int n = values.Length;
        if (n == 0) return (0f, 0f, 0);
        values.Sort();
        float median = (n & 1) == 1 ? values[n / 2] : 0.5f * (values[n / 2 - 1] + values[n / 2]);
        int rank = (int)Math.Ceiling(0.99 * n);
        float p99 = values[Math.Clamp(rank - 1, 0, n - 1)];
        return (median, p99, n);
    }
}
