using System.Numerics;
using Prospector.Platform;
using Raylib_cs;

namespace Prospector.Desktop;

/// <summary>
/// The scripted pointer of <c>--demo-dig</c>: sweeps a slow figure of eight over the lower middle of the
/// window with the primary button held, so the scene's pointer-driven digging runs one request per frame.
/// The path follows the frame count, so runs of the same length dig the same strokes.
/// </summary>
internal sealed class DemoDigPointer : IPointerScript
{
    private int frame;
    private Vector2 last;

    /// <summary>Pointer position at a frame, as fractions of the window (origin top-left).</summary>
    public static Vector2 PathAt(int frame)
    {
        float t = frame / 60f;
        return new Vector2(0.5f + 0.22f * MathF.Sin(t * 0.8f), 0.66f + 0.07f * MathF.Sin(t * 1.6f));
    }

    public void Apply(InputFrame input)
    {
        Vector2 p = PathAt(frame) * new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.PointerPosition = p;
        input.PointerDelta = frame == 0 ? Vector2.Zero : p - last;
        input.SetPointerButton(0);
        if (frame == 0) input.AddPointerPress(0);
        last = p;
        frame++;
    }
}
