namespace Prospector.Platform;

/// <summary>Writes information lines to standard output and warnings and errors to standard error, text only.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Writes the line to standard output (information) or standard error (warnings, errors).</summary>
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info)
            Console.Out.WriteLine(message);
        else
            Console.Error.WriteLine(message);
    }
}
