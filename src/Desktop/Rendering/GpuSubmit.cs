using System.Runtime.InteropServices;
using Raylib_cs;

namespace Prospector.Desktop;

/// <summary>
/// Hands the frame drawn so far to the GPU without waiting for it (raylib's pending batch, then glFlush), so the
/// host can step the engine while the frame is rasterised; with a software renderer the rasterisation runs on
/// its own threads and would otherwise start only at the buffer swap.
/// </summary>
internal static partial class GpuSubmit
{
    private static bool unavailable;

    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (unavailable) return;
        try
        {
            if (OperatingSystem.IsWindows()) FlushWindows();
            else if (OperatingSystem.IsMacOS()) FlushMac();
            else FlushUnix();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the call the frame simply starts rasterising at the swap, as it would anyway.
            unavailable = true;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void FlushUnix();

    [LibraryImport("opengl32.dll", EntryPoint = "glFlush")]
    private static partial void FlushWindows();

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glFlush")]
    private static partial void FlushMac();
}
