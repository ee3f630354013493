namespace Prospector.Platform;

/// <summary>
/// The log of one engine: information, warnings and errors, each a plain line of text handed to every sink.
/// Thread-safe: worker threads may log while the main thread adds or removes sinks.
/// </summary>
public sealed class Log
{
    private readonly object gate = new();
    private ILogSink[] sinks = [];

    public Log(ILogSink? sink = null)
    {
        if (sink != null)
            sinks = [sink];
    }

    /// <summary>Lines below this level are dropped.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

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

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an error: the context, then the exception with its stack trace.</summary>
    public void Exception(Exception exception, string context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, context + ": " + exception);
    }

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
            return;
        var current = Volatile.Read(ref sinks);
        foreach (var sink in current)
            sink.Write(level, message);
    }
}
