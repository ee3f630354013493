namespace Prospector.Platform;

/// <summary>One line a <see cref="CapturingLogSink"/> received.</summary>
/// <param name="Level">How serious the line is.</param>
/// <param name="Message">The line's exact text.</param>
public readonly record struct LogEntry(LogLevel Level, string Message);
