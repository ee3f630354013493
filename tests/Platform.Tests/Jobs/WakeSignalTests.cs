namespace Prospector.Platform.Tests.Jobs;

/// <summary>The workers' wake-up signal, on a futex word and on the monitor it falls back to elsewhere.</summary>
public sealed class WakeSignalTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private static Thread Start(Action body)
    {
        var thread = new Thread(() => body()) { IsBackground = true };
        thread.Start();
        return thread;
    }

    [Fact]
    public void Linux_blocks_on_futex_words()
    {
        bool linux = OperatingSystem.IsLinux()
            && System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture
                is System.Runtime.InteropServices.Architecture.X64 or System.Runtime.InteropServices.Architecture.Arm64;
        Assert.Equal(linux, WakeSignal.FutexWorks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_set_before_the_wait_counts_once(bool futex)
    {
        var signal = new WakeSignal(futex);
        signal.Set();
        signal.Set();
        signal.Wait();

        // Both sets were taken by that wait: the next one blocks until another set.
        Thread second = Start(signal.Wait);
        Assert.False(second.Join(TimeSpan.FromMilliseconds(100)));
        signal.Set();
        Assert.True(second.Join(Patience));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hand_offs_between_two_threads_lose_no_wake_up(bool futex)
    {
        // Each side waits for the other's set: one lost wake-up and both wait for ever.
        const int Rounds = 20_000;
        var ping = new WakeSignal(futex);
        var pong = new WakeSignal(futex);
        Thread other = Start(() =>
        {
            for (int i = 0; i < Rounds; i++)
            {
                ping.Wait();
                pong.Set();
            }
        });
        Thread first = Start(() =>
        {
            for (int i = 0; i < Rounds; i++)
            {
                ping.Set();
                pong.Wait();
            }
        });

        Assert.True(first.Join(Patience), "a wake-up was lost");
        Assert.True(other.Join(Patience));
    }
}
