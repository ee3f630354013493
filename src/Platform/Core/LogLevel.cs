namespace Prospector.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
