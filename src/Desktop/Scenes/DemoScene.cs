/*
 * Builds a small outdoor scene entirely from code. Build creates the terrain first, because the
 * ground height sampled from it places the boulder, crate, lights and camera target, and ends with
 * a screen label. CreateTerrainData fills the heightmap from HeightAt, then reads heights and
 * normals back to blend four ground layers. Smooth, Noise and Hash depend only on their arguments,
 * so HeightAt repeats its result for the same point; DemoDigger relies on that to measure how deep
 * a pit has become.
 */
using System.Numerics;
using Prospector.Platform;

namespace Prospector.Desktop.Scenes;

/// <summary>
/// TEMPORARY stand-in for the sandbox scene until src/Game provides it: a generated terrain with hills and a
/// valley painted by slope and height, two meshes (a layer-weighted boulder and a plain block), a sun, two
/// point lights and a camera circling the valley. Remove once the Game project's sandbox builder lands.
/// </summary>
internal static class DemoScene
{
    /// <summary>
    /// 513 samples across 512 units leave 512 cells, so neighbouring samples lie one unit apart.
    /// The alphamap uses one less than this, which gives one texel per cell.
    /// </summary>
    public const int Resolution = 513;
    public static readonly Vector3 Size = new(512f, 60f, 512f);

    public static void Build(Scene scene)
    {
        Engine engine = scene.Engine;

        var terrainObject = new SceneObject(engine, "Terrain");
        Terrain terrain = terrainObject.AddComponent<Terrain>();
        terrain.TerrainData = CreateTerrainData();
        terrain.MaterialTemplate = new Material("Terrain/Standard") { Name = "Terrain" };

        var sun = new SceneObject(engine, "Sun");
        Light sunLight = sun.AddComponent<Light>();
        sunLight.Type = LightType.Directional;
        sunLight.Color = new Color(1f, 0.95f, 0.86f);
        sunLight.Intensity = 1.15f;
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.55f, -0.55f, 0.63f), Vector3.UnitY);

        Vector3 centre = new(Size.X * 0.5f, 0f, Size.Z * 0.5f);
        // Read after TerrainData is assigned, since it samples those heights. It is taken once, at
        // the centre, and reused for objects several units away, so check their offsets after
        // changing HeightAt.
        float groundY = terrain.SampleHeight(centre);

        var boulder = new SceneObject(engine, "Boulder");
        boulder.Transform.Position = new Vector3(centre.X + 8f, groundY + 1.5f, centre.Z + 6f);
        boulder.AddComponent<MeshFilter>().SharedMesh = CreateBoulder();
        boulder.AddComponent<MeshRenderer>().SharedMaterial = terrain.MaterialTemplate;

        var block = new SceneObject(engine, "Crate");
        block.Transform.Position = new Vector3(centre.X - 6f, groundY + 1f, centre.Z + 10f);
        block.Transform.Rotation = Transform.FromEulerAngles(new Vector3(0f, 30f, 0f));
        block.AddComponent<MeshFilter>().SharedMesh = CreateBox(new Vector3(2f, 2f, 2f));
        block.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "Crate", Color = new Color(0.62f, 0.42f, 0.22f) };

        AddPointLight(engine, "Torch", new Vector3(centre.X - 2f, groundY + 3f, centre.Z + 8f), new Color(1f, 0.62f, 0.3f), 1.6f, 12f);
        AddPointLight(engine, "Lamp", new Vector3(centre.X + 12f, groundY + 4f, centre.Z + 2f), new Color(1f, 0.9f, 0.75f), 1.2f, 10f);

        // The tag marks this as the main camera, which DemoDigger asks for through Camera.GetMain.
        var cameraObject = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 1200f;
        DemoOrbit orbit = cameraObject.AddComponent<DemoOrbit>();
        orbit.Target = new Vector3(centre.X, groundY + 2f, centre.Z + 6f);
        orbit.Radius = 38f;
        orbit.Height = 14f;
        cameraObject.AddComponent<DemoDigger>().Terrain = terrain;

        AddHud(engine);
    }

    private static void AddHud(Engine engine)
    {
        var canvasObject = new SceneObject(engine, "HUD");
        canvasObject.AddComponent<Canvas>();

        var panel = new SceneObject(engine, "Panel");
        panel.Transform.SetParent(canvasObject.Transform);
        RectTransform rect = panel.AddComponent<RectTransform>();
        // Anchor and pivot share one corner, so the panel grows inward from it and the offset of
        // (-12, 12) becomes a 12-unit margin on both sides.
        rect.AnchorMin = rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(1f, 0f);
        rect.AnchoredPosition = new Vector2(-12f, 12f);
        rect.SizeDelta = new Vector2(260f, 40f);
        panel.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.45f);

        var label = new SceneObject(engine, "Label");
        label.Transform.SetParent(panel.Transform);
        label.AddComponent<RectTransform>().Stretch();
        Text text = label.AddComponent<Text>();
        text.Content = "Demo scene (temporary)";
        text.FontSize = 20;
        text.Color = Color.White;
    }

    private static void AddPointLight(Engine engine, string name, Vector3 position, Color color, float intensity, float range)
    {
        var obj = new SceneObject(engine, name);
        obj.Transform.Position = position;
        Light light = obj.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
    }

    internal static TerrainData CreateTerrainData()
    {
        int res = Resolution, alphaRes = Resolution - 1;
        // The 4 must agree with the number of terrain layers below and with the last dimension of
        // the alpha array.
        var data = new TerrainData(res, Size, alphaRes, 4) { Name = "Demo terrain" };
        data.TerrainLayers =
        [
            new TerrainLayer { Name = "Grass", TileSize = new Vector2(6f, 6f) },
            new TerrainLayer { Name = "Dirt", TileSize = new Vector2(5f, 5f) },
            new TerrainLayer { Name = "Rock", TileSize = new Vector2(8f, 8f) },
            new TerrainLayer { Name = "Sand", TileSize = new Vector2(4f, 4f) },
        ];

        var heights = new float[res, res];
        for (int z = 0; z < res; z++)
        {
            for (int x = 0; x < res; x++)
            {
                // Dividing by res - 1 makes the first sample 0 and the last exactly 1. DemoDigger
                // maps samples the same way, so changing one without the other would skew its
                // depth measurement.
                float u = (float)x / (res - 1), v = (float)z / (res - 1);
                heights[z, x] = HeightAt(u, v);
            }
        }
        // Must come before the alpha loop, which reads heights and normals back from data.
        data.SetHeights(0, 0, heights);

        var alpha = new float[alphaRes, alphaRes, 4];
        for (int z = 0; z < alphaRes; z++)
        {
            for (int x = 0; x < alphaRes; x++)
            {
                // The half offset samples each texel at its centre: texel 0 of 512 lies at about
                // 0.001, not on the map's edge.
                float u = (x + 0.5f) / alphaRes, v = (z + 0.5f) / alphaRes;
                float h = data.GetInterpolatedHeight(u, v) / Size.Y;
                Vector3 n = data.GetInterpolatedNormal(u, v);
                // Flat ground gives 0. Rock starts at 0.12, a tilt of about 28 degrees, and takes
                // over fully at 0.25, about 41 degrees.
                float slope = 1f - n.Y;
                float rock = Smooth(0.12f, 0.25f, slope);
                // Each layer takes its share of what the earlier ones left, so the four weights
                // sum to 1. With rock 0.2 and both later factors 0.5, sand gets 0.4, dirt 0.2 and
                // grass the remaining 0.2.
                float sand = (1f - rock) * (1f - Smooth(0.08f, 0.14f, h));
                float dirt = (1f - rock - sand) * Smooth(0.55f, 0.8f, Noise(u * 9f, v * 9f));
                float grass = MathF.Max(0f, 1f - rock - sand - dirt);
                // The channel order must follow the TerrainLayers order above.
                alpha[z, x, 0] = grass;
                alpha[z, x, 1] = dirt;
                alpha[z, x, 2] = rock;
                alpha[z, x, 3] = sand;
            }
        }
        data.SetAlphamaps(0, 0, alpha);
        return data;
    }

    /// <summary>Rolling hills around a valley that runs through the middle of the map.</summary>
    internal static float HeightAt(float u, float v)
    {
        float hills = 0.35f + 0.18f * MathF.Sin(u * 7.1f + 0.4f) * MathF.Cos(v * 5.3f - 0.2f)
            + 0.08f * MathF.Sin(u * 17f + v * 11f) + 0.05f * Noise(u * 14f, v * 14f);
        // Peaks at 1 on a winding centre line, where the hills keep a quarter of their height, and
        // falls to about 0.37 at 0.2 of the map away.
        float valley = MathF.Exp(-MathF.Pow((v - 0.5f - 0.08f * MathF.Sin(u * 6f)) * 5f, 2f));
        // Raises a rim over the outer tenth of the map on each side, adding up to 0.3 at the very
        // border.
        float ridge = Smooth(0.8f, 1f, MathF.Max(MathF.Abs(u - 0.5f), MathF.Abs(v - 0.5f)) * 2f) * 0.3f;
        return Math.Clamp(hills * (1f - 0.75f * valley) + ridge, 0f, 1f);
    }

    private static Mesh CreateBoulder()
    {
        const int rings = 12, segments = 18;
        var positions = new List<Vector3>();
        var colors = new List<Color>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The last segment repeats the first one's position, so each ring has segments + 1
            // vertices and the index arithmetic below needs no wrap-around.
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                float bump = 1f + 0.18f * Noise(dir.X * 2.5f + 3f, dir.Z * 2.5f + dir.Y * 1.7f + 5f);
                positions.Add(dir * new Vector3(2.2f, 1.5f, 1.8f) * bump);
                // Directions with Y of 0.5 or more get pure grass, those at -0.1 or less pure
                // rock. The weights go into red and blue, matching layers 0 and 2.
                float rockWeight = Smooth(-0.2f, 0.4f, -dir.Y + 0.3f);
                colors.Add(new Color(1f - rockWeight, 0f, rockWeight, 0f));
            }
        }
        var triangles = new List<ushort>();
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // Corners of one quad: a and b on this ring, c and d on the next. The first quad
                // uses 0, 1, 19 and 20; the highest index is 246, well within ushort.
                int a = r * (segments + 1) + s, b = a + 1, c = a + segments + 1, d = c + 1;
                triangles.AddRange([(ushort)a, (ushort)c, (ushort)b, (ushort)b, (ushort)c, (ushort)d]);
            }
        }
        var mesh = new Mesh("Boulder");
        mesh.SetVertices(positions.ToArray());
        mesh.SetColors(colors.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateNormals();
        return mesh;
    }

    private static Mesh CreateBox(Vector3 size)
    {
        Vector3 h = size * 0.5f;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var positions = new List<Vector3>();
        var faceNormals = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<ushort>();
        foreach (Vector3 n in normals)
        {
            // The helper axis must not be parallel to the normal, or the cross product would be
            // zero and the face would collapse.
            Vector3 t = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 b = Vector3.Cross(n, t);
            // Faces share no vertices, so each corner keeps its own face's flat normal; the second
            // face starts at index 4.
            int start = positions.Count;
            foreach ((float su, float sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                positions.Add((n + t * su + b * sv) * h);
                faceNormals.Add(n);
                colors.Add(Color.White);
            }
            triangles.AddRange([(ushort)start, (ushort)(start + 1), (ushort)(start + 2), (ushort)start, (ushort)(start + 2), (ushort)(start + 3)]);
        }
        var mesh = new Mesh("Box");
        mesh.SetVertices(positions.ToArray());
        mesh.SetNormals(faceNormals.ToArray());
        mesh.SetColors(colors.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        return mesh;
    }

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1, flat at both ends: a quarter of the way gives about 0.16,
    /// halfway 0.5. The edges must differ, since their difference is the divisor.
    /// </summary>
    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Blends the hashes of the four surrounding lattice points, so the result stays within 0 to 1.
    /// Easing the fractions first flattens the slope at cell borders, which hides creases between
    /// cells.
    /// </summary>
    private static float Noise(float x, float y)
    {
        // Floor, unlike a plain cast, rounds negatives down: -0.3 falls in cell -1 with fraction
        // 0.7.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(x0, y0), b = Hash(x0 + 1, y0), c = Hash(x0, y0 + 1), d = Hash(x0 + 1, y0 + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// Scrambles a lattice point into a repeatable value from 0 to 1 inclusive. It counts on
    /// unsigned overflow wrapping, so it must run in an unchecked context; the point (0, 0) gives
    /// 0.
    /// </summary>
    private static float Hash(int x, int y)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }
}
