using Raylib_cs;

namespace Prospector.Desktop;

/// <summary>
/// The F3 statistics panel: the frame rate, frame time median and 99th percentile, all three of the same frames
/// (those of the last seconds),
/// chunk count, what the renderer drew and the garbage collections so far. Text is rebuilt twice a second.
/// </summary>
internal sealed class DebugOverlay
{
    public const double WindowSeconds = 5.0;
    private const double RefreshSeconds = 0.5;

    private readonly string[] lines = new string[6];
    private double lastRefresh = double.NegativeInfinity;

    public bool Visible { get; set; }

    public void Toggle() => Visible = !Visible;

    public void Draw(FrameTimeStats stats, double now, in OverlayFigures figures)
    {
        if (!Visible) return;
        if (now - lastRefresh >= RefreshSeconds)
        {
            lastRefresh = now;
            FrameWindow window = stats.Window(now, WindowSeconds);
            lines[0] = $"FPS {window.FramesPerSecond:F0}  ({window.Frames} frames in the last {WindowSeconds:F0} s)";
            lines[1] = $"Frame time median {window.Median:F2} ms  p99 {window.P99:F2} ms";
            lines[2] = $"Chunks {figures.Chunks}";
            lines[3] = $"Terrain tris {figures.TerrainTriangles}  meshes {figures.Meshes} ({figures.MeshTriangles} tris)";
            lines[4] = $"Uploads: tiles {figures.TileUploads}  meshes {figures.MeshUploads}";
            lines[5] = $"GC gen0 {GC.CollectionCount(0)}  gen1 {GC.CollectionCount(1)}  gen2 {GC.CollectionCount(2)}";
        }

        const int size = 18, pad = 8;
        int width = 0;
        foreach (string line in lines) width = Math.Max(width, Raylib.MeasureText(line ?? "", size));
        Raylib.DrawRectangle(pad, pad, width + 2 * pad, lines.Length * (size + 4) + 2 * pad, new Color(0, 0, 0, 170));
        for (int i = 0; i < lines.Length; i++)
            Raylib.DrawText(lines[i] ?? "", 2 * pad, 2 * pad + i * (size + 4), size, Color.RayWhite);
    }
}
