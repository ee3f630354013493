/*
 * Checks the frame-time figures: the median, the 99th percentile and the frame rate over a recent
 * stretch of time. The static Summarize works on a plain list of times, while an instance keeps
 * timed samples in a ring of fixed capacity and picks those inside the window asked for. Times are
 * in milliseconds, but the clock and window length are in seconds.
 */
namespace Prospector.Desktop.Tests.Host;

public class FrameTimeStatsTests
{
    /// <summary>
    /// The input is unsorted on purpose. An even count averages the two middle values: 1, 2, 3, 4
    /// gives 2.5. The nearest rank for four values is 0.99 × 4 = 3.96, rounded up to the fourth, so
    /// P99 is 4.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 5f }, 5f, 5f)]
    [InlineData(new float[] { 3f, 1f, 2f }, 2f, 3f)]
    [InlineData(new float[] { 4f, 1f, 3f, 2f }, 2.5f, 4f)]
    public void Summarize_gives_median_and_nearest_rank_P99(float[] values, float median, float p99)
    {
        (float m, float p, int n) = FrameTimeStats.Summarize(values.AsSpan());
        Assert.Equal((median, p99, values.Length), (m, p, n));
    }

    [Fact]
    public void P99_of_A_hundred_frames_is_the_second_slowest_so_one_stall_does_not_decide_it()
    {
        float[] values = new float[100];
        for (int i = 0; i < values.Length; i++) values[i] = i + 1;
        (_, float p99, _) = FrameTimeStats.Summarize(values.AsSpan());
        Assert.Equal(99f, p99);
    }

    [Fact]
    public void Window_counts_only_recent_frames_and_the_ring_overwrites_the_oldest()
    {
        var stats = new FrameTimeStats(capacity: 4);
        stats.Add(100f, 0.0);
        stats.Add(10f, 9.0);
        stats.Add(20f, 9.5);
        stats.Add(30f, 10.0);
        (float median, _, int frames) = stats.Summarize(10.0, 2.0);
        // The window reaches back from 10.0 to 8.0, which leaves 10, 20 and 30 with a median of
        // 20; the 100 from time 0 is out.
        Assert.Equal((20f, 3), (median, frames));

        stats.Add(40f, 10.5);
        stats.Add(50f, 11.0);
        Assert.Equal(4, stats.Count);
        (_, float p99, int all) = stats.Summarize(11.0, 100.0);
        // The ring of four now holds 20, 30, 40 and 50. The window is wide enough to take in the
        // first sample too, so a P99 of 100 would mean it had not been overwritten.
        Assert.Equal((50f, 4), (p99, all));
    }

    [Fact]
    public void Empty_window_gives_zeros()
    {
        Assert.Equal((0f, 0f, 0), new FrameTimeStats().Summarize(5.0, 1.0));
    }

    public static TheoryData<float[], float, float, float> Windows => new()
    {
        // frame times (ms), frames per second, median, p99 — all of the same frames
        { [10f, 10f, 10f, 10f], 100f, 10f, 10f },
        // Fast frames and one stall: ten frames in 100 ms is 100 per second, not the 500 of the median.
        { [2f, 2f, 2f, 2f, 2f, 2f, 2f, 2f, 2f, 82f], 100f, 2f, 82f },
        { [16f, 17f, 16f, 50f], 1000f * 4 / 99f, 16.5f, 50f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Window_gives_rate_median_and_P99_of_the_same_frames(float[] times, float fps, float median, float p99)
    {
        var stats = new FrameTimeStats();
        stats.Add(500f, 0.0); // older than the window
        double t = 10.0;
        foreach (float ms in times)
        {
            t += ms / 1000.0;
            // The clock moves on before the sample is added, so a sample carries the time its
            // frame ended.
            stats.Add(ms, t);
        }
        FrameWindow w = stats.Window(t, 5.0);
        Assert.Equal(times.Length, w.Frames);
        // The rate is frames over their summed time: the last row has 4 frames in 99 ms, about
        // 40.4 per second.
        Assert.Equal(fps, w.FramesPerSecond, 3);
        Assert.Equal((median, p99), (w.Median, w.P99));
    }
}
