namespace Prospector.Platform;

/// <summary>How serious a log line is; <see cref="Log.MinimumLevel"/> drops the levels below it.</summary>
public enum LogLevel
{
    /// <summary>Information: what happened, such as a file persisted.</summary>
    Info,
    /// <summary>Something unexpected the program works around.</summary>
    Warning,
    /// <summary>Something failed, or bad input was refused.</summary>
    Error,
}
