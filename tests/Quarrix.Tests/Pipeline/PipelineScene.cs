using System.Numerics;
using Prospector.Platform;

namespace Quarrix.Tests.Pipeline;

/// <summary>
/// A headless engine on a <see cref="SteppingClock"/> with a <see cref="QuarrixMaster"/> and flat terrains of one
/// world unit per heightmap cell (100 units of height range), each with a <see cref="QuarrixSystem"/> on a child
/// object. Data folders live in a temporary folder deleted on dispose.
/// </summary>
internal sealed class PipelineScene : IDisposable
{
    public const float HeightRange = 100f;

    public PipelineScene()
    {
        Folder = Path.Combine(Path.GetTempPath(), "quarrix-pipeline-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Clock = new SteppingClock();
        Sink = new CapturingLogSink();
        Engine = new Engine(Clock, Sink);
        Engine.Folders.PersistentDataPath = Path.Combine(Folder, "persistent");
        Engine.Folders.StreamingAssetsPath = Path.Combine(Folder, "streaming");
        using EngineScope scope = Engine.Enter();
        Master = new SceneObject(Engine, "QuarrixMaster").AddComponent<QuarrixMaster>();
    }

    public string Folder { get; }

    public SteppingClock Clock { get; }

    public CapturingLogSink Sink { get; }

    public Engine Engine { get; }

    public QuarrixMaster Master { get; }

    /// <summary>A flat terrain of <paramref name="resolution"/> samples per side at <paramref name="position"/>.</summary>
    public Terrain AddTerrain(string name, float surfaceHeight, Vector3 position = default, int resolution = 129)
    {
        using EngineScope scope = Engine.Enter();
        var data = new TerrainData(resolution, new Vector3(resolution - 1, HeightRange, resolution - 1)) { Name = name };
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

    /// <summary>A system on a child of <paramref name="terrain"/>, initialised unless asked otherwise.</summary>
    public QuarrixSystem AddSystem(Terrain terrain, bool init = true)
    {
        using EngineScope scope = Engine.Enter();
        var systemObject = new SceneObject(Engine, "Quarrix");
        systemObject.Transform.SetParent(terrain.Transform, false);
        QuarrixSystem system = systemObject.AddComponent<QuarrixSystem>();
        if (init)
        {
            system.PreInit(true);
            system.Init(LoadType.Minimal_and_LoadVoxels);
        }

        return system;
    }

    /// <summary>A flat terrain with an initialised system.</summary>
    public QuarrixSystem AddTerrainWithSystem(string name, float surfaceHeight, Vector3 position = default, int resolution = 129) =>
        AddSystem(AddTerrain(name, surfaceHeight, position, resolution));

    /// <summary>The chunk positions of the system's chunk objects, in the order they were created.</summary>
    public static List<Vector3i> ChunkObjectOrder(QuarrixSystem system)
    {
        var order = new List<Vector3i>();
        foreach (Transform child in system.Transform.Children)
        {
            if (child.SceneObject.GetComponent<Chunk>() is { } chunk)
            {
                order.Add(chunk.ChunkPosition);
            }
        }

        return order;
    }

    /// <summary>Number of the system's chunks whose first level shows a mesh.</summary>
    public static int ShownChunks(QuarrixSystem system)
    {
        int shown = 0;
        foreach (Chunk chunk in system.chunks!.Values)
        {
            if (chunk.HasVisualMesh)
            {
                shown++;
            }
        }

        return shown;
    }

    public void Step() => Engine.Step(1f / 60f);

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
