namespace Prospector.Platform;

/// <summary>Receives every log line at or above the log's minimum level. May be called from any thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
