using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Prospector.Platform;
using Raylib_cs;

namespace Prospector.Desktop;

/// <summary>
/// Forwards raylib's own log (warnings and above) to the engine's log. raylib takes one process-wide callback,
/// so the bridge targets one log at a time; the desktop host is its only user.
/// </summary>
internal static unsafe class RaylibLogBridge
{
    private static volatile Log? target;

    /// <summary>Routes raylib's warnings and errors to <paramref name="log"/> (null: back to raylib's console output).</summary>
    public static void Attach(Log? log)
    {
        target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (log is null) Raylib.SetTraceLogCallback(null);
        else Raylib.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        Log? log = target;
        if (log is null || level < (int)TraceLogLevel.Warning) return;
        string message;
        try
        {
            message = Raylib_cs.Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        }
        catch (Exception)
        {
            message = Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
        }
        try
        {
            if (level >= (int)TraceLogLevel.Error) log.Error("raylib: " + message);
            else log.Warning("raylib: " + message);
        }
        catch (Exception)
        {
            // An exception must not unwind into native code.
        }
    }
}
