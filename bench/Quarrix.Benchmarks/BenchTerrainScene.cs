using System.Numerics;
using Prospector.Platform;

namespace Quarrix.Benchmarks;

/// <summary>
/// The scene the terrain-level benchmarks stand on: an engine with data folders in a fresh temporary folder,
/// a <see cref="QuarrixMaster"/>, and a 513-sample terrain of gentle waves (heights 17–23 of 100) carrying an
/// initialised <see cref="QuarrixSystem"/>. <see cref="Dispose"/> deletes the folder.
/// </summary>
internal sealed class BenchTerrainScene : IDisposable
{
    private const int Resolution = 513;

    public BenchTerrainScene(string folderTag, bool persistence)
    {
        Folder = Path.Combine(Path.GetTempPath(), folderTag + Guid.NewGuid().ToString("N"));
        Engine = new Engine(new ManualClock());
        Engine.Folders.PersistentDataPath = Path.Combine(Folder, "persistent");
        Engine.Folders.StreamingAssetsPath = Path.Combine(Folder, "streaming");
        using EngineScope scope = Engine.Enter();

        new SceneObject(Engine, "QuarrixMaster").AddComponent<QuarrixMaster>();
        var data = new TerrainData(Resolution, new Vector3(Resolution - 1, 100f, Resolution - 1));
        var heights = new float[Resolution, Resolution];
        for (int z = 0; z < Resolution; z++)
        {
            for (int x = 0; x < Resolution; x++)
            {
                heights[z, x] = (20f + 3f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f)) / 100f;
            }
        }

        data.SetHeights(0, 0, heights);
        var terrainObject = new SceneObject(Engine, "Terrain");
        terrainObject.AddComponent<Terrain>().TerrainData = data;
        var systemObject = new SceneObject(Engine, "Quarrix");
        systemObject.Transform.SetParent(terrainObject.Transform, false);
        System = systemObject.AddComponent<QuarrixSystem>();
        TerrainData = data;
        System.PreInit(persistence);
        System.Init(LoadType.Minimal_and_LoadVoxels);
    }

    public Engine Engine { get; }

    public QuarrixSystem System { get; }

    public TerrainData TerrainData { get; }

    /// <summary>The temporary folder that holds the data folders.</summary>
    public string Folder { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
