namespace Prospector.Platform;

/// <summary>
/// Keeps the lines it receives, for tests. By default it takes every line as written, repeats included, so a test
/// counts what was logged; with <c>foldRepeats</c> it sees what a console or file sees, floods folded into count
/// lines. Thread-safe.
/// </summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();

    /// <summary>
    /// An empty sink; <paramref name="foldRepeats"/> makes it take lines as a console does, floods folded into count
    /// lines.
    /// </summary>
    public CapturingLogSink(bool foldRepeats = false)
    {
        TakesEveryLine = !foldRepeats;
    }

    /// <inheritdoc />
    public bool TakesEveryLine { get; }

    /// <summary>A snapshot of the lines received so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
                return entries.ToArray();
        }
    }

    /// <summary>Keeps the line. Thread-safe.</summary>
    public void Write(LogLevel level, string message)
    {
        lock (entries)
            entries.Add(new LogEntry(level, message));
    }

    /// <summary>True when a line of exactly this level and text was received.</summary>
    public bool Contains(LogLevel level, string exactText)
    {
        lock (entries)
        {
            foreach (var entry in entries)
                if (entry.Level == level && entry.Message == exactText)
                    return true;
        }
        return false;
    }

    /// <summary>Number of lines received at <paramref name="level"/>.</summary>
    public int Count(LogLevel level)
    {
        int n = 0;
        lock (entries)
        {
            foreach (var entry in entries)
                if (entry.Level == level)
                    n++;
        }
        return n;
    }

    /// <summary>Forgets every line received so far. Thread-safe.</summary>
    public void Clear()
    {
        lock (entries)
            entries.Clear();
    }
}
