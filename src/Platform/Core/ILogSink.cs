namespace Prospector.Platform;

/// <summary>Receives every log line at or above the log's minimum level. May be called from any thread.</summary>
public interface ILogSink
{
    /// <summary>
    /// Takes one line of <paramref name="level"/>. May be called from several threads at once; an exception it throws
    /// reaches the code that logged.
    /// </summary>
    void Write(LogLevel level, string message);

    /// <summary>
    /// True for a sink that takes every line as written, repeats included, and no count lines (a test's record
    /// of what was logged); false, the default, for one that takes floods folded (see <see cref="Log"/>).
    /// </summary>
    bool TakesEveryLine => false;
}
