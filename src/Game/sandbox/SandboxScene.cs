using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Prospector.Game;

/// <summary>
/// Builds the Quarrix sandbox in code: a generated hilly terrain with a valley, made diggable through
/// <see cref="QuarrixSetup.MakeDiggable"/> (persisting to its "sandbox" data folder, with navigation refresh);
/// a navigation surface refreshed by <see cref="QuarrixNavMeshRuntime"/>; a sun
/// and ambient light; a free-flying camera whose pointer aim edits the ground through
/// <see cref="QuarrixRuntimeUsageExample"/> (with its crosshair) and refreshes the navigation through
/// <see cref="QuarrixNavMeshUsageExample"/>; and a HUD for the brush settings.
/// </summary>
public static class SandboxScene
{
    public const string SceneName = "Sandbox";

    /// <summary>Name of the terrain system's data folder.</summary>
    public const string SystemGuid = "sandbox";

    /// <summary>Where the camera starts, looking at <see cref="ViewTarget"/> (x, z; heights follow the ground).</summary>
    public static readonly Vector2 ViewFrom = new(232f, 200f), ViewTarget = new(262f, 266f);

    /// <summary>Height of the start view above the ground under it.</summary>
    public const float ViewHeight = 13f;

    /// <summary>Screen-relative heights below which a chunk is drawn at level 1 and at level 2.</summary>
    public const float LodHeight0 = 0.3f, LodHeight1 = 0.15f;

    public static void Build(Scene scene) => Build(scene, SandboxTerrain.Resolution);

    /// <summary>A builder of the sandbox on a terrain of <paramref name="terrainResolution"/> samples per side (long soaks).</summary>
    public static Action<Scene> WithTerrainResolution(int terrainResolution) => scene => Build(scene, terrainResolution);

    private static void Build(Scene scene, int terrainResolution)
    {
        Engine engine = scene.Engine;
        Terrain terrain = CreateTerrain(engine, terrainResolution);
        CreateNavigationSurface(engine);
        QuarrixSetup.MakeDiggable(terrain, new DiggableTerrainOptions
        {
            DataFolderId = SystemGuid,
            EnablePersistence = true,
            NavigationRefresh = true,
            // The camera flies low over a wide valley: dug chunks switch to their coarser levels sooner than the
            // defaults would (level 1 from about 90 units away, level 2 from about 185).
            Lod0TransitionHeight = LodHeight0,
            Lod1TransitionHeight = LodHeight1,
        });
        CreateLights(engine);
        QuarrixRuntimeUsageExample editor = CreateCamera(engine, terrain);
        SandboxFx.Attach(editor);

        var hudObject = new SceneObject(engine, "HUD");
        SandboxHud hud = hudObject.AddComponent<SandboxHud>();
        hud.editor = editor;
        hud.textureNames = SandboxTerrain.LayerNames;
        hud.Build();
    }

    private static Terrain CreateTerrain(Engine engine, int resolution)
    {
        var terrainObject = new SceneObject(engine, "Terrain") { Layer = engine.Layers.NameToLayer("Ground") };
        Terrain terrain = terrainObject.AddComponent<Terrain>();
        terrain.TerrainData = SandboxTerrain.Create(resolution: resolution);
        terrain.MaterialTemplate = new Material("Terrain/Standard") { Name = "Sandbox terrain" };
        terrainObject.AddComponent<TerrainCollider>();
        return terrain;
    }

    private static void CreateNavigationSurface(Engine engine)
    {
        var surfaceObject = new SceneObject(engine, "Navigation surface");
        NavMeshSurface surface = surfaceObject.AddComponent<NavMeshSurface>();
        surface.LayerMask = new LayerMask(~(1 << engine.Layers.NameToLayer("Ignore Raycast")));
        surface.BuildSettings = new NavMeshBuildSettings { CellSize = 1f, CellHeight = 0.25f, MaxSlope = 35f };
    }

    private static void CreateLights(Engine engine)
    {
        var sun = new SceneObject(engine, "Sun");
        Light sunLight = sun.AddComponent<Light>();
        sunLight.Type = LightType.Directional;
        sunLight.Color = new Color(1f, 0.95f, 0.86f);
        sunLight.Intensity = 1.1f;
        sun.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(-0.45f, -0.7f, 0.55f)), Vector3.UnitY);

        var ambient = new SceneObject(engine, "Ambient");
        Light ambientLight = ambient.AddComponent<Light>();
        ambientLight.Type = LightType.Ambient;
        ambientLight.Color = new Color(0.62f, 0.7f, 0.86f);
        ambientLight.Intensity = 0.55f;
    }

    private static QuarrixRuntimeUsageExample CreateCamera(Engine engine, Terrain terrain)
    {
        int ignoreRaycast = engine.Layers.NameToLayer("Ignore Raycast");
        var crossHair = new SceneObject(engine, "Crosshair") { Layer = ignoreRaycast };
        crossHair.AddComponent<MeshFilter>().SharedMesh = CreateMarker(0.6f);
        crossHair.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "Crosshair", Color = new Color(1f, 0.45f, 0.1f) };

        var cameraObject = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.2f;
        camera.FarClipPlane = 1400f;
        FreeFlyCamera fly = cameraObject.AddComponent<FreeFlyCamera>();
        Vector3 from = OnGround(terrain, ViewFrom) + new Vector3(0f, ViewHeight, 0f);
        fly.PlaceLookingAt(from, OnGround(terrain, ViewTarget));
        crossHair.Transform.Position = OnGround(terrain, ViewTarget);

        var aimObject = new SceneObject(engine, "Pointer aim");
        aimObject.Transform.SetParent(cameraObject.Transform, false);
        aimObject.AddComponent<PointerAim>();
        QuarrixRuntimeUsageExample editor = aimObject.AddComponent<QuarrixRuntimeUsageExample>();
        editor.crossHair = crossHair;
        editor.layer = new LayerMask(~(1 << ignoreRaycast));
        // Dug walls show soil rather than the grass of the surface they were cut from.
        editor.textureIndex = SandboxTerrain.DirtLayer;

        cameraObject.AddComponent<QuarrixNavMeshUsageExample>();
        cameraObject.AddComponent<SandboxNavigation>();
        return editor;
    }

    private static Vector3 OnGround(Terrain terrain, Vector2 xz)
    {
        var p = new Vector3(xz.X, 0f, xz.Y);
        p.Y = terrain.SampleHeight(p);
        return p;
    }

    /// <summary>A small ball for the crosshair.</summary>
    private static Mesh CreateMarker(float radius)
    {
        const int rings = 8, segments = 12;
        var positions = new Vector3[(rings + 1) * (segments + 1)];
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                positions[r * (segments + 1) + s] = radius * new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
            }
        }

        var triangles = new ushort[rings * segments * 6];
        int t = 0;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + 1, c = a + segments + 1, d = c + 1;
                triangles[t++] = (ushort)a;
                triangles[t++] = (ushort)c;
                triangles[t++] = (ushort)b;
                triangles[t++] = (ushort)b;
                triangles[t++] = (ushort)c;
                triangles[t++] = (ushort)d;
            }
        }

        var mesh = new Mesh("Crosshair");
        mesh.SetVertices(positions);
        mesh.SetTriangles(triangles);
        mesh.RecalculateNormals();
        return mesh;
    }
}
