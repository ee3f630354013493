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
    /// <summary>The line raylib logs (at information level) with the OpenGL renderer's name when it opens the window.</summary>
    internal const string RendererFormat = "    > Renderer: %s";

    private static volatile Log? target;
    private static volatile string? renderer;

    /// <summary>The OpenGL renderer's name as raylib logged it while <see cref="ListenForRenderer"/> was on; null when not seen.</summary>
    public static string? Renderer => renderer;

    /// <summary>Routes raylib's warnings and errors to <paramref name="log"/> (null: back to raylib's console output).</summary>
    public static void Attach(Log? log)
    {
        target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (log is null) Raylib.SetTraceLogCallback(null);
        else Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>
    /// While on (around the opening of the window), raylib's information lines reach the bridge too, which keeps the
    /// renderer's name from them and forwards none of them.
    /// </summary>
    public static void ListenForRenderer(bool on) => Raylib.SetTraceLogLevel(on ? TraceLogLevel.Info : TraceLogLevel.Warning);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        Log? log = target;
        if (log is null) return;
        if (level < (int)TraceLogLevel.Warning)
        {
            // Only the format is compared: the other information lines are not even formatted.
            if (Marshal.PtrToStringUTF8((IntPtr)text) != RendererFormat) return;
            string line = Format(text, args);
            string prefix = RendererFormat[..^2];
            if (line.StartsWith(prefix, StringComparison.Ordinal) && line.Length > prefix.Length) renderer = line[prefix.Length..].Trim();
            return;
        }
        string message = Format(text, args);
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

    private static string Format(sbyte* text, sbyte* args)
    {
        try
        {
            return Raylib_cs.Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        }
        catch (Exception)
        {
            return Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
        }
    }
}
