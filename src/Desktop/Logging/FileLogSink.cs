using System.Text;
using Prospector.Platform;

namespace Prospector.Desktop;

/// <summary>
/// Appends log lines to a file as "Level: text", flushed line by line so a crash keeps what was logged.
/// Thread-safe. A file that cannot be opened or written disables the sink (the console still has the log).
/// </summary>
internal sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "Prospector.log";

    private readonly object gate = new();
    private StreamWriter? writer;

    private FileLogSink(StreamWriter writer, string path)
    {
        this.writer = writer;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Opens (truncating) the log file in <paramref name="folder"/>; null with <paramref name="error"/> on failure.</summary>
    public static FileLogSink? TryOpen(string folder, out string? error)
    {
        string path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            var w = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            error = null;
            return new FileLogSink(w, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"Cannot open the log file {path}: {e.Message}";
            return null;
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (writer is null) return;
            try
            {
                writer.Write(LevelName(level));
                writer.Write(": ");
                writer.WriteLine(message);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                writer = null;
            }
        }
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        _ => "Info",
    };

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
