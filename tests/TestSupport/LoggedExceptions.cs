using Prospector.Platform;

namespace Prospector.TestSupport;

/// <summary>
/// The exceptions logged through <see cref="Log.Exception"/> on one test's flow of execution. Installed as the
/// flow's <see cref="Log.ExceptionObserver"/> by <see cref="FailOnLoggedExceptionsAttribute"/> before the test and
/// closed after it; a line logged after closing (by a thread that outlived the test) is dropped, so it can never
/// fail another test. Thread-safe: worker threads of the test may log.
/// </summary>
public sealed class LoggedExceptions
{
    private readonly List<string> lines = new();
    private bool closed;

    /// <summary>The flow's collector, or null when the switch is off for the running test.</summary>
    public static LoggedExceptions? Current => Log.ExceptionObserver?.Target as LoggedExceptions;

    /// <summary>What has been logged so far, one "context: exception" text each.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
                return lines.ToArray();
        }
    }

    /// <summary>Records one logged exception; the observer that <see cref="Log.Exception"/> calls.</summary>
    public void Observe(Exception exception, string context)
    {
        lock (lines)
        {
            if (!closed)
                lines.Add(context + ": " + exception);
        }
    }

    /// <summary>Stops recording and returns what was recorded.</summary>
    public IReadOnlyList<string> Close()
    {
        lock (lines)
        {
            closed = true;
            return lines.ToArray();
        }
    }
}
