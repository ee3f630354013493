/*
 * Drives the log through a real engine on a manual clock and compares what two sinks receive: one
 * that folds repeats and one that records each line. Engine steps advance the time that closes a
 * fold window, so the expected counts follow from the number and length of steps. The remaining
 * tests cover what makes two lines the same, a log built without an engine, and the text of a
 * count line.
 */
namespace Prospector.Platform.Tests.Core;

/// <summary>Floods of one line are folded into count lines for the console and file; tests still see every line.</summary>
public sealed class LogFoldingTests
{
    private const float Frame = 0.1f;

    private sealed class Thrower : Component
    {
        /// <summary>
        /// The engine catches this exception and logs it, so stepping goes on and one component
        /// yields one error per frame.
        /// </summary>
        protected internal override void OnUpdate() => throw new InvalidOperationException("broken every frame");
    }

    [Fact]
    [AllowLoggedExceptions]
    public void A_component_that_throws_every_frame_logs_its_stack_trace_once_then_one_count_per_second()
    {
        var folded = new CapturingLogSink(foldRepeats: true);
        var every = new CapturingLogSink();
        var engine = new Engine(new ManualClock(), folded);
        engine.Log.AddSink(every);
        var thrower = new SceneObject(engine, "pump").AddComponent<Thrower>();

        // The 31 errors split into 1 written whole and 30 held, which come out as counts of 9, 10,
        // 10 and 1.
        for (int i = 0; i < 31; i++)
            engine.Step(Frame);          // 3.1 s: frame 1 written whole, then windows of 1 s
        thrower.Enabled = false;
        // Two quiet seconds outlast the window, so the pending count of 1 is flushed and the next
        // throw is written whole again.
        for (int i = 0; i < 20; i++)
            engine.Step(Frame);          // quiet: the last count is written, then the source is forgotten
        thrower.Enabled = true;
        engine.Step(Frame);

        Assert.Equal(32, every.Count(LogLevel.Error));
        Assert.All(every.Entries, e => Assert.Contains(" at ", e.Message, StringComparison.Ordinal));

        // The stack trace can't be spelled out here, so the unfolded sink supplies the full text;
        // only its first line is checked literally.
        string whole = every.Entries[0].Message;
        string first = "Thrower.OnUpdate failed on \"pump\": System.InvalidOperationException: broken every frame";
        Assert.StartsWith(first + Environment.NewLine, whole, StringComparison.Ordinal);
        Assert.Equal(
            [
                whole,
                first + " (repeated 9 more times)",
                first + " (repeated 10 more times)",
                first + " (repeated 10 more times)",
                first + " (repeated 1 more time)",
                whole,
            ],
            folded.Entries.Select(e => e.Message));
        Assert.All(folded.Entries, e => Assert.Equal(LogLevel.Error, e.Level));
    }

    [Fact]
    public void Only_the_same_text_from_the_same_place_is_folded()
    {
        var folded = new CapturingLogSink(foldRepeats: true);
        var engine = new Engine(new ManualClock(), folded);

        for (int i = 0; i < 3; i++)
        {
            // Three sources share this text: two error calls and one warning. Each runs 3 times,
            // so 1 line passes and 2 are held. The chunk text changes each round and is not
            // folded.
            engine.Log.Error("disk full");
            engine.Log.Error("disk full");           // another place in the code
            engine.Log.Warning("disk full");         // another level
            engine.Log.Error("chunk " + i + " lost");
        }

        Assert.Equal(
            ["disk full", "disk full", "disk full", "chunk 0 lost", "chunk 1 lost", "chunk 2 lost"],
            folded.Entries.Select(e => e.Message));
        // A single step longer than the 1 s window is enough to release the three held counts.
        engine.Step(1.5f);
        Assert.Equal(3, folded.Entries.Count(e => e.Message == "disk full (repeated 2 more times)"));
    }

    [Fact]
    public void A_log_without_a_clock_passes_every_line()
    {
        var folded = new CapturingLogSink(foldRepeats: true);
        var log = new Log(folded);

        for (int i = 0; i < 3; i++)
            log.Error("same");

        Assert.Equal(3, folded.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData("one line", 1, "one line (repeated 1 more time)")]
    [InlineData("head\r\n   at Frame()\n   at Outer()", 4, "head (repeated 4 more times)")]
    public void A_count_line_names_the_first_line_of_the_text(string text, int held, string line)
    {
        Assert.Equal(line, Log.CountLine(text, held));
    }
}
