using System.Numerics;

namespace Prospector.Platform.Tests.Physics;

/// <summary>A headless engine with helpers to place colliders; every test builds its own.</summary>
internal sealed class PhysicsScene
{
    public readonly Engine Engine = new(new ManualClock());

    public Prospector.Platform.Physics Physics => Engine.Physics;

    public T Add<T>(string name, Vector3 position, Action<T>? setup = null, int layer = 0) where T : Component, new()
    {
        using (Engine.Enter())
        {
            var so = new SceneObject(Engine, name) { Layer = layer };
            so.Transform.Position = position;
            T c = so.AddComponent<T>();
            setup?.Invoke(c);
            return c;
        }
    }

    /// <summary>A flat square mesh of n×n cells of size <paramref name="cell"/>, vertices shared, at local y 0.</summary>
    public static Mesh GridMesh(int n, float cell, Func<int, int, float>? height = null)
    {
        var (v, t) = GeometryFixtures.BumpyGrid(n, cell, 0f, 0f, 0f);
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
                v[j * (n + 1) + i].Y = height?.Invoke(i, j) ?? 0f;
        var mesh = new Mesh("grid");
        mesh.SetVertices(v);
        mesh.SetTriangles(t);
        return mesh;
    }

    public MeshCollider AddMesh(string name, Vector3 position, Mesh mesh, int layer = 0) =>
        Add<MeshCollider>(name, position, c => c.SharedMesh = mesh, layer);

    /// <summary>A terrain of res samples over size, heights in world units from <paramref name="height"/>(x, z).</summary>
    public TerrainCollider AddTerrain(string name, Vector3 position, int res, Vector3 size, Func<int, int, float> height, int layer = 0)
    {
        var data = new TerrainData(res, size);
        var h = new float[res, res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
                h[z, x] = height(x, z) / size.Y;
        using (Engine.Enter())
        {
            data.SetHeights(0, 0, h);
            var so = new SceneObject(Engine, name) { Layer = layer };
            so.Transform.Position = position;
            so.AddComponent<Prospector.Platform.Terrain>().TerrainData = data;
            return so.AddComponent<TerrainCollider>();
        }
    }

    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Engine.Step(dt);
    }
}

/// <summary>Counts the trigger contacts its object receives.</summary>
internal sealed class TriggerRecorder : Component
{
    public readonly List<(string Kind, Collider Other, int Frame)> Events = [];
    public Action<Collider>? OnEnter { get; set; }

    protected internal override void OnTriggerEnter(Collider other)
    {
        Events.Add(("enter", other, Engine.FrameCount));
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => Events.Add(("exit", other, Engine.FrameCount));

    public int Count(string kind) => Events.Count(e => e.Kind == kind);
}
