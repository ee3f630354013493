using System.Runtime.CompilerServices;

namespace Prospector.Platform;

/// <summary>
/// The log of one engine: information, warnings and errors, each a plain line of text handed to every sink.
/// Thread-safe: worker threads may log while the main thread adds or removes sinks.
/// </summary>
/// <remarks>
/// A log with a clock (the engine's: its unscaled frame time) folds floods: a line of the same level and text written from the same place
/// in the code (its source) again within <see cref="RepeatWindowSeconds"/> of the first is not passed on; the
/// first is passed on whole, and once the window has passed one line with the count of the held-back repeats
/// follows (the first line of the text, so a stack trace is written once). A source that keeps repeating gives
/// one count line per window; one that has been quiet for a whole window is passed on whole again.
/// Sinks that take every line (<see cref="ILogSink.TakesEveryLine"/>, such as a test's capturing sink) are
/// handed repeats as written and no count lines. A log without a clock passes every line to every sink.
/// </remarks>
public sealed class Log
{
    /// <summary>Repeats of a line within this many seconds of its first are folded into one count line.</summary>
    public const double RepeatWindowSeconds = 1.0;

    private readonly object gate = new();
    private readonly IClock? clock;
    private readonly Dictionary<RepeatKey, RepeatWindow> repeats = new();
    private readonly List<PendingLine> due = new();
    private readonly List<RepeatKey> passed = new();
    private ILogSink[] sinks = [];

    private static readonly AsyncLocal<Action<Exception, string>?> exceptionObserver = new();

    /// <summary>
    /// A log that passes every line to <paramref name="sink"/> (none: no sink yet), with no folding of repeats.
    /// </summary>
    public Log(ILogSink? sink = null)
        : this(sink, null)
    {
    }

    /// <summary>A log that folds repeats against <paramref name="clock"/> (none: every line is passed on).</summary>
    public Log(ILogSink? sink, IClock? clock)
    {
        if (sink != null)
            sinks = [sink];
        this.clock = clock;
    }

    /// <summary>
    /// Told of every exception passed to <see cref="Exception"/> by any log on the current flow of execution (the
    /// thread that set it and the tasks and threads started from it), with its context, before the line is written
    /// and whatever the level filter. Flow-scoped, not process-wide: a value set on one flow is never seen by
    /// another, so tests running side by side each observe only what their own engines log. Tests set it to fail
    /// when a component's step throws; null (the default) observes nothing.
    /// </summary>
    public static Action<Exception, string>? ExceptionObserver
    {
        get => exceptionObserver.Value;
        set => exceptionObserver.Value = value;
    }

    /// <summary>Lines below this level are dropped.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Adds a sink for the lines written from now on. Thread-safe.</summary>
    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate)
        {
            var next = new ILogSink[sinks.Length + 1];
            sinks.CopyTo(next, 0);
            next[^1] = sink;
            sinks = next;
        }
    }

    /// <summary>Removes a sink; one that was never added is ignored. Thread-safe.</summary>
    public void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            int at = Array.IndexOf(sinks, sink);
            if (at < 0)
                return;
            var next = new ILogSink[sinks.Length - 1];
            Array.Copy(sinks, 0, next, 0, at);
            Array.Copy(sinks, at + 1, next, at, sinks.Length - at - 1);
            sinks = next;
        }
    }

    /// <summary>
    /// Writes an information line (see <see cref="Write"/>); the caller's file and line are filled in by the compiler.
    /// </summary>
    public void Info(string message, [CallerFilePath] string sourceFile = "", [CallerLineNumber] int sourceLine = 0) =>
        Write(LogLevel.Info, message, sourceFile, sourceLine);

    /// <summary>
    /// Writes a warning (see <see cref="Write"/>); the caller's file and line are filled in by the compiler.
    /// </summary>
    public void Warning(string message, [CallerFilePath] string sourceFile = "", [CallerLineNumber] int sourceLine = 0) =>
        Write(LogLevel.Warning, message, sourceFile, sourceLine);

    /// <summary>
    /// Writes an error (see <see cref="Write"/>); the caller's file and line are filled in by the compiler.
    /// </summary>
    public void Error(string message, [CallerFilePath] string sourceFile = "", [CallerLineNumber] int sourceLine = 0) =>
        Write(LogLevel.Error, message, sourceFile, sourceLine);

    /// <summary>Logs an error: the context, then the exception with its stack trace.</summary>
    public void Exception(Exception exception, string context,
        [CallerFilePath] string sourceFile = "", [CallerLineNumber] int sourceLine = 0)
    {
        ArgumentNullException.ThrowIfNull(exception);
        exceptionObserver.Value?.Invoke(exception, context);
        Write(LogLevel.Error, context + ": " + exception, sourceFile, sourceLine);
    }

    /// <summary>
    /// Writes one line; <paramref name="sourceFile"/> and <paramref name="sourceLine"/> name where it comes from (the
    /// key of repeat folding). A null message is written as an empty line. Thread-safe.
    /// </summary>
    public void Write(LogLevel level, string message,
        [CallerFilePath] string sourceFile = "", [CallerLineNumber] int sourceLine = 0)
    {
        if (level < MinimumLevel)
            return;
        message ??= "";
        var current = Volatile.Read(ref sinks);
        bool repeat = false;
        if (clock != null)
        {
            lock (gate)
            {
                repeat = Hold(new RepeatKey(level, message, sourceFile, sourceLine), clock.RealTimeSeconds);
            }
            WriteDue(current);
        }

        foreach (var sink in current)
        {
            if (!repeat || sink.TakesEveryLine)
                sink.Write(level, message);
        }
    }

    /// <summary>
    /// Writes the count lines of repeat windows that have passed and forgets sources that went quiet. The engine
    /// calls this once per frame, so the count of a flood that stopped is written about a second after it stopped.
    /// </summary>
    public void FlushRepeats()
    {
        if (clock == null)
            return;
        lock (gate)
        {
            if (repeats.Count == 0)
                return;
            double now = clock.RealTimeSeconds;
            foreach (var (key, window) in repeats)
            {
                if (now - window.Start >= RepeatWindowSeconds)
                    passed.Add(key);
            }

            foreach (RepeatKey key in passed)
            {
                int held = repeats[key].Held;
                if (held == 0)
                {
                    repeats.Remove(key);
                    continue;
                }

                due.Add(new PendingLine(key.Level, CountLine(key.Text, held)));
                repeats[key] = new RepeatWindow(now, 0);
            }

            passed.Clear();
        }
        WriteDue(Volatile.Read(ref sinks));
    }

    /// <summary>The line written in place of <paramref name="held"/> repeats of <paramref name="text"/>.</summary>
    public static string CountLine(string text, int held)
    {
        int end = text.IndexOf('\n');
        string first = end < 0 ? text : text[..end].TrimEnd('\r');
        return first + " (repeated " + held + (held == 1 ? " more time)" : " more times)");
    }

    /// <summary>Records one line; true when it is a repeat inside its window and is held back. Under the gate.</summary>
    private bool Hold(RepeatKey key, double now)
    {
        if (!repeats.TryGetValue(key, out RepeatWindow window))
        {
            repeats[key] = new RepeatWindow(now, 0);
            return false;
        }

        if (now - window.Start < RepeatWindowSeconds)
        {
            repeats[key] = new RepeatWindow(window.Start, window.Held + 1);
            return true;
        }

        if (window.Held == 0)
        {
            // Quiet for a whole window: this line starts a new one and is written whole.
            repeats[key] = new RepeatWindow(now, 0);
            return false;
        }

        // The window of a flood has passed: write its count, and this line opens the next window, held back.
        due.Add(new PendingLine(key.Level, CountLine(key.Text, window.Held)));
        repeats[key] = new RepeatWindow(now, 1);
        return true;
    }

    private void WriteDue(ILogSink[] current)
    {
        PendingLine[]? lines = null;
        lock (gate)
        {
            if (due.Count == 0)
                return;
            lines = due.ToArray();
            due.Clear();
        }

        foreach (var line in lines)
        {
            foreach (var sink in current)
            {
                if (!sink.TakesEveryLine)
                    sink.Write(line.Level, line.Text);
            }
        }
    }

    private readonly record struct RepeatKey(LogLevel Level, string Text, string SourceFile, int SourceLine);

    private readonly record struct RepeatWindow(double Start, int Held);

    private readonly record struct PendingLine(LogLevel Level, string Text);
}
