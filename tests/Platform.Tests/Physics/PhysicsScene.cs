using System.Numerics;

namespace Prospector.Platform.Tests.Physics;

/// <summary>An <see cref="EngineFixture"/> with helpers to place colliders; every test builds its own.</summary>
internal sealed class PhysicsScene : EngineFixture
{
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
    public static Mesh GridMesh(int n, float cell, Func<int, int, float>? height = null) =>
        TestSupport.GridMesh.Create(n, cell, height, alternateDiagonals: true);

    public MeshCollider AddMesh(string name, Vector3 position, Mesh mesh, int layer = 0) =>
        Add<MeshCollider>(name, position, c => c.SharedMesh = mesh, layer);

    /// <summary>A terrain of res samples over size, heights in world units from <paramref name="height"/>(x, z).</summary>
    public TerrainCollider AddTerrain(string name, Vector3 position, int res, Vector3 size, Func<int, int, float> height, int layer = 0)
    {
        using (Engine.Enter())
        {
            TerrainData data = TerrainBuilder.WorldHeightmap(res, size, height);
            return TerrainBuilder.Add(Engine, name, data, position, layer).SceneObject.AddComponent<TerrainCollider>();
        }
    }

    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) StepBy(dt);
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
