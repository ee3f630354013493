using System.Numerics;
using Prospector.Platform;
using Raylib_cs;

namespace Prospector.Desktop;

/// <summary>
/// Draws one frame of an engine's scene: sky, terrains, meshes, lit by the scene's sun and point lights,
/// seen from the live camera (the main camera, which a <see cref="CameraBrain"/> drives when present).
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly LayerTextureSet textures = new();
    private readonly GroundMaterial terrainMaterial;
    private readonly GroundMaterial meshMaterial;
    private readonly GroundMaterial plainMaterial;
    private readonly SkyRenderer sky = new();
    private readonly RaylibTerrainRenderer terrains = new();
    private readonly RaylibMeshRenderer meshes = new();
    private readonly NavigationOverlayRenderer navigation = new();
    private readonly ParticleRenderer particles = new();
    private readonly List<Light> lights = new();
    private readonly List<Camera> cameras = new();
    private FrameLighting lighting = FrameLighting.CreateDefault();
    private TerrainData? layersFrom;
    private int layersVersion = -1;

    public SceneRenderer()
    {
        terrainMaterial = new GroundMaterial(textures, GroundShading.HeightField);
        meshMaterial = new GroundMaterial(textures, GroundShading.Triplanar);
        plainMaterial = new GroundMaterial(textures, GroundShading.VertexColor);
    }

    /// <summary>
    /// Colour the frame is cleared to. Under the horizon the ground covers it; where it would show (a crack in
    /// dug ground) the default reads as a deep shadow, and a conspicuous one makes any such gap stand out.
    /// </summary>
    public Raylib_cs.Color ClearColor { get; set; } = new(46, 41, 36, 255);

    /// <summary>
    /// When set, the frame is drawn from this eye looking at this target (with the scene camera's lens) instead
    /// of from the scene camera's place; the scene, and whatever aims through its camera, is left as it is.
    /// </summary>
    public (Vector3 Eye, Vector3 Target)? ViewOverride { get; set; }

    /// <summary>The view of the last frame drawn.</summary>
    public RenderView View { get; private set; }

    public RaylibTerrainRenderer Terrains => terrains;
    public RaylibMeshRenderer Meshes => meshes;
    public NavigationOverlayRenderer Navigation => navigation;

    /// <summary>Draws the 3D scene (call between BeginDrawing and the 2D overlays).</summary>
    public void Render(Engine engine, int width, int height)
    {
        terrains.Sync(engine);
        UpdateLayers();
        View = ResolveView(engine, width, height);
        CollectLights(engine, View);

        Raylib.ClearBackground(ClearColor);
        sky.Draw(View, lighting, width, height);
        // The software rasteriser starts on what is handed over while this thread goes on to set up the next
        // part: the sky's full-screen fill is rasterised while the terrain is set up, the terrain while the
        // meshes are (the triangle setup of dug chunk meshes takes as long as the terrain's).
        GpuSubmit.Flush();

        View.Begin3D();
        // Meshes of either winding are drawn and lit from the side that faces the viewer.
        Rlgl.DisableBackfaceCulling();
        terrainMaterial.SetFrame(lighting, View.Position);
        meshMaterial.SetFrame(lighting, View.Position);
        plainMaterial.SetFrame(lighting, View.Position);
        terrains.Draw(terrainMaterial, View);
        GpuSubmit.Flush();
        meshes.Draw(engine, meshMaterial, plainMaterial, View);
        navigation.Draw(engine);
        particles.Draw(engine, View, lighting);
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
    }

    private RenderView ResolveView(Engine engine, int width, int height)
    {
        Camera? camera = Camera.GetMain(engine);
        if (camera is null)
        {
            cameras.Clear();
            engine.FindAll(cameras);
            foreach (Camera c in cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                camera = c;
                break;
            }
        }

        if (ViewOverride is { } over)
        {
            float fov = camera?.FieldOfView ?? 60f, near = camera?.NearClipPlane ?? 0.3f, far = camera?.FarClipPlane ?? 1000f;
            return new RenderView(over.Eye, over.Target - over.Eye, Vector3.UnitY, fov, near, far, width, height);
        }

        if (camera is not null)
        {
            Prospector.Platform.Transform t = camera.Transform;
            return new RenderView(t.Position, t.Forward, t.Up, camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane, width, height);
        }

        // No camera in the scene: look over the first terrain from one corner.
        TerrainData? data = terrains.FirstTerrainData;
        Vector3 size = data?.Size ?? new Vector3(100f, 20f, 100f);
        var eye = new Vector3(-size.X * 0.1f, size.Y * 1.5f + 10f, -size.Z * 0.1f);
        Vector3 target = new(size.X * 0.5f, 0f, size.Z * 0.5f);
        return new RenderView(eye, target - eye, Vector3.UnitY, 60f, 0.3f, MathF.Max(size.X, size.Z) * 3f, width, height);
    }

    private void CollectLights(Engine engine, in RenderView view)
    {
        FrameLighting defaults = FrameLighting.CreateDefault();
        lighting.SunDirection = defaults.SunDirection;
        lighting.SunColor = defaults.SunColor;
        lighting.AmbientSky = defaults.AmbientSky;
        lighting.AmbientGround = defaults.AmbientGround;
        lighting.FogColor = defaults.FogColor;
        lighting.FogDensity = 2.5f / view.Far;
        lighting.PointCount = 0;

        lights.Clear();
        engine.FindAll(lights);
        bool haveSun = false;
        Span<float> distances = stackalloc float[Shaders.MaxPointLights];
        foreach (Light light in lights)
        {
            if (!light.IsActiveAndEnabled || light.Intensity <= 0f) continue;
            Vector3 color = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            if (light.Type == LightType.Ambient)
            {
                // The ground bounces a warm, dimmer share of the sky's light back up.
                lighting.AmbientSky = color;
                lighting.AmbientGround = color * new Vector3(0.55f, 0.5f, 0.42f);
                continue;
            }
            if (light.Type == LightType.Directional)
            {
                if (haveSun) continue;
                haveSun = true;
                lighting.SunDirection = light.Transform.Forward;
                lighting.SunColor = color;
                continue;
            }

            Vector3 p = light.Transform.Position;
            float d = Vector3.Distance(p, view.Position) - light.Range;
            // Keep the nearest few point lights (by the distance to their sphere of reach).
            int slot = lighting.PointCount;
            if (slot >= Shaders.MaxPointLights)
            {
                slot = 0;
                for (int i = 1; i < Shaders.MaxPointLights; i++) if (distances[i] > distances[slot]) slot = i;
                if (d >= distances[slot]) continue;
            }
            else
            {
                lighting.PointCount++;
            }
            distances[slot] = d;
            lighting.PointPosRange[slot] = new Vector4(p, MathF.Max(light.Range, 0.01f));
            lighting.PointColor[slot] = color;
        }
    }

    private void UpdateLayers()
    {
        TerrainData? data = terrains.FirstTerrainData;
        if (data is null || (data == layersFrom && data.AlphamapsVersion == layersVersion)) return;
        layersFrom = data;
        layersVersion = data.AlphamapsVersion;
        TerrainLayer[] layers = data.TerrainLayers;
        float tileSum = 0f;
        int tileCount = 0;
        for (int i = 0; i < Shaders.LayerCount; i++)
        {
            TerrainLayer? layer = i < layers.Length ? layers[i] : null;
            Vector3 tint = layer is null ? Vector3.One : new Vector3(layer.Color.R, layer.Color.G, layer.Color.B);
            textures.SetSlot(i, ProceduralTextures.KindFor(layer?.Name, i), tint);
            if (layer is not null)
            {
                tileSum += MathF.Max(layer.TileSize.X, 0.5f);
                tileCount++;
            }
        }
        // One detail texture serves all layers, so it repeats at the layers' mean tile size.
        float tile = tileCount > 0 ? tileSum / tileCount : 6f;
        terrainMaterial.SetTileSize(tile);
        meshMaterial.SetTileSize(tile);
    }

    public void Dispose()
    {
        particles.Dispose();
        navigation.Dispose();
        meshes.Dispose();
        terrains.Dispose();
        plainMaterial.Dispose();
        meshMaterial.Dispose();
        terrainMaterial.Dispose();
        textures.Dispose();
    }
}
