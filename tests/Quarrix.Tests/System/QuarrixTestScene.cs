using System.Numerics;
using Prospector.Platform;

namespace Quarrix.Tests.TerrainSystem;

/// <summary>
/// A headless engine holding a flat terrain (a heightmap of <c>resolution</c> samples, one world unit per
/// sample, 100 units of height range), a <see cref="QuarrixMaster"/> and a <see cref="QuarrixSystem"/> on a
/// child of the terrain, with data folders in a temporary folder that is deleted on dispose.
/// </summary>
internal sealed class QuarrixTestScene : IDisposable
{
    public const float HeightRange = 100f;

    public QuarrixTestScene(
        int resolution = 65, float surfaceHeight = 10.5f, Action<QuarrixMaster>? configure = null,
        bool init = true, LoadType? loadType = null, Vector3? terrainPosition = null, Action<QuarrixTestScene>? beforeInit = null,
        float cellSize = 1f)
    {
        Folder = Path.Combine(Path.GetTempPath(), "quarrix-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Sink = new CapturingLogSink();
        Engine = new Engine(new ManualClock(), Sink);
        Engine.Folders.PersistentDataPath = Path.Combine(Folder, "persistent");
        Engine.Folders.StreamingAssetsPath = Path.Combine(Folder, "streaming");

        using (Engine.Enter())
        {
            var masterObject = new SceneObject(Engine, "QuarrixMaster");
            Master = masterObject.AddComponent<QuarrixMaster>();
            configure?.Invoke(Master);

            Terrain = AddTerrain("Terrain", resolution, surfaceHeight, terrainPosition ?? Vector3.Zero, cellSize);
            System = AddSystem(Terrain);
            beforeInit?.Invoke(this);
            if (init)
            {
                System.PreInit(true);
                System.Init(loadType ?? LoadType.Minimal_and_LoadVoxels);
            }
        }
    }

    public string Folder { get; }

    public Engine Engine { get; }

    public CapturingLogSink Sink { get; }

    public QuarrixMaster Master { get; }

    public Terrain Terrain { get; }

    public QuarrixSystem System { get; }

    public TerrainData Data => Terrain.TerrainData;

    /// <summary>A further flat terrain with its own system (not initialised).</summary>
    public Terrain AddTerrain(string name, int resolution, float surfaceHeight, Vector3 position, float cellSize = 1f)
    {
        using EngineScope scope = Engine.Enter();
        var data = new TerrainData(resolution, new Vector3((resolution - 1) * cellSize, HeightRange, (resolution - 1) * cellSize)) { Name = name };
        var heights = new float[resolution, resolution];
        for (int z = 0; z < resolution; z++)
        {
            for (int x = 0; x < resolution; x++)
            {
                heights[z, x] = surfaceHeight / HeightRange;
            }
        }

        data.SetHeights(0, 0, heights);
        var terrainObject = new SceneObject(Engine, name);
        terrainObject.Transform.Position = position;
        Terrain terrain = terrainObject.AddComponent<Terrain>();
        terrain.TerrainData = data;
        return terrain;
    }

    public QuarrixSystem AddSystem(Terrain terrain)
    {
        using EngineScope scope = Engine.Enter();
        var systemObject = new SceneObject(Engine, "Quarrix");
        systemObject.Transform.SetParent(terrain.Transform, false);
        return systemObject.AddComponent<QuarrixSystem>();
    }

    /// <summary>Pre-initialises and initialises a further system.</summary>
    public void InitSystem(QuarrixSystem system, LoadType? loadType = null)
    {
        using EngineScope scope = Engine.Enter();
        system.PreInit(true);
        system.Init(loadType ?? LoadType.Minimal_and_LoadVoxels);
    }

    /// <summary>The chunk at <paramref name="position"/>, created when missing.</summary>
    public Chunk Chunk(Vector3i position)
    {
        using EngineScope scope = Engine.Enter();
        System.GetOrCreateChunk(position, out Chunk chunk);
        return chunk;
    }

    /// <summary>One stroke through the chunk-level path on the chunk (terrain-local position), then its apply.</summary>
    public void Stroke(Chunk chunk, ActionType action, Vector3 terrainPosition, float radius, BrushType brush = BrushType.Sphere, float intensity = 1f)
    {
        using EngineScope scope = Engine.Enter();
        chunk.Modify(brush, action, intensity, terrainPosition, radius, 0f, false, 0, false, false);
        chunk.ApplyModify();
    }

    /// <summary>Steps one frame of 1/60 s.</summary>
    public void Step() => Engine.Step(1f / 60f);

    /// <summary>Runs <paramref name="action"/> with this engine current.</summary>
    public T Run<T>(Func<T> action)
    {
        using EngineScope scope = Engine.Enter();
        return action();
    }

    public void Run(Action action)
    {
        using EngineScope scope = Engine.Enter();
        action();
    }

    public bool Logged(LogLevel level, string text) => Sink.Contains(level, text);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
