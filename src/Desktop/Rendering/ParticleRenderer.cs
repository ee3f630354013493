using System.Numerics;
using Prospector.Platform;
using Raylib_cs;
using Color = Prospector.Platform.Color;

namespace Prospector.Desktop;

/// <summary>
/// Draws the scene's particle systems after the opaque geometry: each particle a camera-facing quad of a soft
/// round sprite, turned by its rotation, in one batched draw per system. Systems and, within each, particles are
/// drawn back to front; they test depth but do not write it. Lit systems take the ambient light, the sun's colour
/// and the point lights near each particle; the others (flames, sparks) show their own colour and add it.
/// The scratch arrays grow to the largest system seen and are reused every frame; only the render thread uses them.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    /// <summary>Edge of the sprite texture in pixels.</summary>
    public const int SpriteSize = 64;

    private readonly List<ParticleSystem> systems = new();
    private float[] systemKeys = new float[16];
    private int[] systemOrder = new int[16];
    private float[] keys = new float[256];
    private int[] order = new int[256];
    private Vector3[] positions = new Vector3[256];
    private Raylib_cs.Texture2D sprite;
    private bool spriteLoaded;

    /// <summary>Particles drawn in the last frame.</summary>
    public int DrawnParticles { get; private set; }

    /// <summary>Draws inside the 3D mode of <paramref name="view"/> (call after the opaque meshes).</summary>
    public void Draw(Engine engine, in RenderView view, in FrameLighting lighting)
    {
        DrawnParticles = 0;
        systems.Clear();
        engine.FindAll(systems);
        int n = 0;
        for (int i = 0; i < systems.Count; i++)
        {
            ParticleSystem s = systems[i];
            if (s.ParticleCount == 0 || !s.IsActiveAndEnabled) continue;
            Grow(ref systemKeys, ref systemOrder, n + 1);
            systemKeys[n] = -Vector3.DistanceSquared(s.Transform.Position, view.Position);
            systemOrder[n] = i;
            n++;
        }
        if (n == 0) return;

        EnsureSprite();
        Array.Sort(systemKeys, systemOrder, 0, n);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int k = 0; k < n; k++) DrawSystem(systems[systemOrder[k]], view, lighting);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    private void DrawSystem(ParticleSystem system, in RenderView view, in FrameLighting lighting)
    {
        ReadOnlySpan<Particle> particles = system.Particles;
        int count = particles.Length;
        if (count > positions.Length) Array.Resize(ref positions, Math.Max(count, positions.Length * 2));
        Grow(ref keys, ref order, count);
        for (int i = 0; i < count; i++)
        {
            Vector3 p = system.ToWorld(particles[i].Position);
            positions[i] = p;
            keys[i] = -Vector3.Dot(p - view.Position, view.Forward);
            order[i] = i;
        }
        Array.Sort(keys, order, 0, count);

        Vector3 light = system.Lit ? LightAt(system.Transform.Position, lighting) : Vector3.One;
        Rlgl.SetBlendMode(system.BlendMode == ParticleBlendMode.Additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.CheckRenderBatchLimit(count * 4);
        Rlgl.SetTexture(sprite.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int k = 0; k < count; k++)
        {
            int i = order[k];
            ref readonly Particle particle = ref particles[i];
            if (keys[k] > -view.Near) continue;
            Color c = system.ColorOf(particle);
            Vector3 rgb = system.Lit && lighting.PointCount > 0 ? LightAt(positions[i], lighting) : light;
            float half = system.SizeOf(particle) * 0.5f;
            float angle = particle.Rotation * (MathF.PI / 180f);
            (float sin, float cos) = MathF.SinCos(angle);
            Vector3 right = (view.Right * cos + view.Up * sin) * half;
            Vector3 up = (view.Up * cos - view.Right * sin) * half;
            Quad(positions[i], right, up, c, rgb);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        DrawnParticles += count;
    }

    private static void Quad(Vector3 center, Vector3 right, Vector3 up, Color c, Vector3 light)
    {
        Rlgl.Color4ub(Byte(c.R * light.X), Byte(c.G * light.Y), Byte(c.B * light.Z), Byte(c.A));
        Rlgl.TexCoord2f(0f, 0f);
        Vertex(center - right + up);
        Rlgl.TexCoord2f(0f, 1f);
        Vertex(center - right - up);
        Rlgl.TexCoord2f(1f, 1f);
        Vertex(center + right - up);
        Rlgl.TexCoord2f(1f, 0f);
        Vertex(center + right + up);
    }

    private static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// Light on a particle at <paramref name="p"/>: the ambient sky, half the sun (a puff is lit from one side and
    /// shaded on the other), and each point light by the ground shader's falloff, without a facing term.
    /// </summary>
    internal static Vector3 LightAt(Vector3 p, in FrameLighting lighting)
    {
        Vector3 light = lighting.AmbientSky + lighting.SunColor * 0.55f;
        for (int i = 0; i < lighting.PointCount; i++)
        {
            Vector4 pr = lighting.PointPosRange[i];
            float len2 = Vector3.DistanceSquared(new Vector3(pr.X, pr.Y, pr.Z), p);
            float falloff = Math.Clamp(1f - len2 / (pr.W * pr.W), 0f, 1f);
            light += lighting.PointColor[i] * (falloff * falloff);
        }
        return light;
    }

    private static void Grow(ref float[] k, ref int[] o, int needed)
    {
        if (needed <= k.Length) return;
        int size = Math.Max(needed, k.Length * 2);
        Array.Resize(ref k, size);
        Array.Resize(ref o, size);
    }

    /// <summary>A white disc whose alpha falls smoothly from the middle to nothing at the rim.</summary>
    private void EnsureSprite()
    {
        if (spriteLoaded) return;
        Raylib_cs.Image image = Raylib.GenImageColor(SpriteSize, SpriteSize, new Raylib_cs.Color(255, 255, 255, 0));
        float mid = (SpriteSize - 1) * 0.5f;
        for (int y = 0; y < SpriteSize; y++)
        {
            for (int x = 0; x < SpriteSize; x++)
            {
                float r = MathF.Sqrt((x - mid) * (x - mid) + (y - mid) * (y - mid)) / (mid + 0.5f);
                float a = Math.Clamp(1f - r, 0f, 1f);
                a = a * a * (3f - 2f * a);
                Raylib.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f)));
            }
        }
        sprite = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(sprite, TextureFilter.Bilinear);
        spriteLoaded = true;
    }

    public void Dispose()
    {
        if (!spriteLoaded) return;
        Raylib.UnloadTexture(sprite);
        spriteLoaded = false;
    }
}
