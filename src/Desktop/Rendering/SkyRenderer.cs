using System.Numerics;
using Raylib_cs;

namespace Prospector.Desktop;

/// <summary>
/// Draws the sky as screen-wide gradient bands (zenith to horizon, haze below the horizon) and a sun glow.
/// Bands with vertex colours cost next to nothing on the software rasteriser, unlike a per-pixel sky shader.
/// </summary>
internal sealed class SkyRenderer
{
    private const int Bands = 12;

    /// <summary>Share of the screen height painted under the horizon.</summary>
    private const float HorizonMargin = 0.08f;

    private static readonly Vector3 Zenith = new(0.22f, 0.42f, 0.78f);
    private static readonly Vector3 Ground = new(0.45f, 0.47f, 0.5f);

    private readonly float[] edges = new float[Bands + 2];

    /// <summary>Draws the sky over the whole screen; call in 2D mode before the 3D scene.</summary>
    public void Draw(in RenderView view, in FrameLighting lighting, int width, int height)
    {
        Vector3 horizon = lighting.FogColor;
        int count = 0;
        for (int i = 0; i <= Bands; i++) edges[count++] = (float)i / Bands;
        // Put a band edge exactly on the horizon so the kink of the gradient lands there.
        float denom = view.TanHalfFovY * view.Up.Y;
        // Below the horizon the ground covers the sky; only a margin under it is painted (the clear colour, a
        // dark shadow, shows through anywhere else), which spares the renderer a full screen of sky fragments.
        float lowest = 1f;
        if (MathF.Abs(denom) > 1e-5f)
        {
            float ndcY = -view.Forward.Y / denom;
            float t = 0.5f - ndcY * 0.5f;
            if (t > 0f && t < 1f) edges[count++] = t;
            if (view.Up.Y > 0f) lowest = Math.Clamp(t + HorizonMargin, 0f, 1f);
        }
        Array.Sort(edges, 0, count);

        for (int i = 0; i + 1 < count && edges[i] < lowest; i++)
        {
            int y0 = (int)MathF.Round(edges[i] * height), y1 = (int)MathF.Round(edges[i + 1] * height);
            if (y1 <= y0) continue;
            Color top = ToColor(SkyColor(DirectionAt(view, edges[i]), horizon));
            Color bottom = ToColor(SkyColor(DirectionAt(view, edges[i + 1]), horizon));
            Raylib.DrawRectangleGradientV(0, y0, width, y1 - y0, top, bottom);
        }

        if (view.WorldToScreen(view.Position - lighting.SunDirection * view.Far * 0.5f, width, height, out Vector2 sun))
        {
            float r = height * 0.12f;
            Raylib.DrawCircleGradient((int)sun.X, (int)sun.Y, r, new Color(255, 244, 220, 150), new Color(255, 244, 220, 0));
            Raylib.DrawCircle((int)sun.X, (int)sun.Y, height * 0.018f, new Color(255, 250, 235, 255));
        }
    }

    private static Vector3 DirectionAt(in RenderView view, float screenT)
    {
        float ndcY = 1f - 2f * screenT;
        return Vector3.Normalize(view.Forward + view.Up * (ndcY * view.TanHalfFovY));
    }

    private static Vector3 SkyColor(Vector3 dir, Vector3 horizon)
    {
        float up = dir.Y;
        return up >= 0f
            ? Vector3.Lerp(horizon, Zenith, MathF.Pow(Math.Clamp(up, 0f, 1f), 0.6f))
            : Vector3.Lerp(horizon, Ground, Math.Clamp(-up * 4f, 0f, 1f));
    }

    private static Color ToColor(Vector3 c) =>
        new((byte)Math.Clamp(c.X * 255f, 0f, 255f), (byte)Math.Clamp(c.Y * 255f, 0f, 255f), (byte)Math.Clamp(c.Z * 255f, 0f, 255f), (byte)255);
}
