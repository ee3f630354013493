/*
 * Sends messages through raylib's own TraceLog and checks what the bridge passes on to the game's
 * log. Warnings and errors must arrive at their own level with a "raylib: " prefix, while
 * information messages are dropped.
 */
using Prospector.Platform;
using Raylib_cs;

namespace Prospector.Desktop.Tests.Logging;

/// <summary>raylib's log callback is process-wide; this is the only test class that installs it.</summary>
[Collection(RaylibLogCollection.Name)]
public class RaylibLogBridgeTests
{
    [Fact]
    public void Raylib_warnings_and_errors_reach_the_log_and_its_chatter_does_not()
    {
        var sink = new CapturingLogSink();
        var log = new Log(sink);
        RaylibLogBridge.Attach(log);
        try
        {
            Raylib.TraceLog(TraceLogLevel.Info, "chatter");
            Raylib.TraceLog(TraceLogLevel.Warning, "texture 7 is missing");
            Raylib.TraceLog(TraceLogLevel.Error, "shader 3 failed");
        }
        finally
        {
            // Detached even after a failure, since the callback outlives the test and would keep
            // writing to this log.
            RaylibLogBridge.Attach(null);
        }

        Assert.Equal(2, sink.Entries.Count);
        Assert.True(sink.Contains(LogLevel.Warning, "raylib: texture 7 is missing"));
        Assert.True(sink.Contains(LogLevel.Error, "raylib: shader 3 failed"));
    }
}
