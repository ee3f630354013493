using System.Numerics;
using Prospector.Platform;

namespace Prospector.Desktop.Scenes;

/// <summary>
/// TEMPORARY (with <see cref="DemoScene"/>): while the primary button is held, lowers the terrain where the
/// pointer aims, and opens a hole where the pit gets deep, so the renderer's partial re-uploads can be seen.
/// The sandbox's own voxel digging replaces it.
/// </summary>
internal sealed class DemoDigger : Component
{
    private const int Radius = 3;
    private const float DepthPerFrame = 0.12f;
    private const float HoleDepth = 4f;

    private readonly float[,] block = new float[2 * Radius + 1, 2 * Radius + 1];
    private readonly bool[,] hole = new bool[1, 1];

    public Terrain? Terrain { get; set; }

    /// <summary>Dig requests made so far (one per frame while the button is held).</summary>
    public int Requests { get; private set; }

    protected override void OnUpdate()
    {
        Terrain? terrain = Terrain;
        Camera? camera = Camera.GetMain(Engine);
        if (terrain is null || camera is null || !Engine.Input.GetMouseButton(0)) return;

        camera.ScreenPointToRay(Engine.Input.MousePosition, out Vector3 origin, out Vector3 direction);
        if (!Aim(terrain, origin, direction, out Vector3 hit)) return;

        TerrainData data = terrain.TerrainData;
        Vector3 local = hit - terrain.GetPosition();
        Vector3 scale = data.HeightmapScale;
        int cx = (int)MathF.Round(local.X / scale.X), cz = (int)MathF.Round(local.Z / scale.Z);
        int x0 = cx - Radius, z0 = cz - Radius, n = 2 * Radius + 1;
        if (x0 < 0 || z0 < 0 || x0 + n > data.HeightmapResolution || z0 + n > data.HeightmapResolution) return;

        float centreBefore = data.GetHeight(cx, cz);
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                float d = MathF.Sqrt((i - Radius) * (i - Radius) + (j - Radius) * (j - Radius)) / Radius;
                float lower = d < 1f ? DepthPerFrame * (1f - d * d) : 0f;
                block[j, i] = MathF.Max(0f, data.GetNormalisedHeight(x0 + i, z0 + j) - lower / scale.Y);
            }
        }
        data.SetHeights(x0, z0, block);
        Requests++;

        float dug = Original(data, cx, cz) - centreBefore;
        if (dug > HoleDepth && cx < data.HolesResolution && cz < data.HolesResolution && !data.IsHole(cx, cz))
        {
            hole[0, 0] = false;
            data.SetHoles(cx, cz, hole);
        }
    }

    private float Original(TerrainData data, int x, int z) =>
        DemoScene.HeightAt((float)x / (data.HeightmapResolution - 1), (float)z / (data.HeightmapResolution - 1)) * data.Size.Y;

    /// <summary>Marches the ray to the first point under the terrain surface, then refines it.</summary>
    private static bool Aim(Terrain terrain, Vector3 origin, Vector3 direction, out Vector3 hit)
    {
        const float step = 0.5f, maxDistance = 600f;
        Vector3 previous = origin;
        for (float t = step; t <= maxDistance; t += step)
        {
            Vector3 p = origin + direction * t;
            if (p.Y <= terrain.SampleHeight(p))
            {
                Vector3 a = previous, b = p;
                for (int k = 0; k < 8; k++)
                {
                    Vector3 m = (a + b) * 0.5f;
                    if (m.Y <= terrain.SampleHeight(m)) b = m;
                    else a = m;
                }
                hit = b;
                return true;
            }
            previous = p;
        }
        hit = default;
        return false;
    }
}
