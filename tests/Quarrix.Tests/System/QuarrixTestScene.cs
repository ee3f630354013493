using System.Numerics;
using Prospector.Platform;
using Prospector.TestSupport;

namespace Quarrix.Tests.TerrainSystem;

/// <summary>
/// A <see cref="QuarrixScene"/> holding a flat terrain (a heightmap of <c>resolution</c> samples, one world unit per
/// sample unless <c>cellSize</c> says otherwise, 100 units of height range) and a bare <see cref="QuarrixSystem"/> on a
/// child of the terrain, initialised unless asked otherwise.
/// </summary>
internal sealed class QuarrixTestScene : QuarrixScene
{
    public QuarrixTestScene(
        int resolution = 65, float surfaceHeight = 10.5f, Action<QuarrixMaster>? configure = null,
        bool init = true, LoadType? loadType = null, Vector3? terrainPosition = null, Action<QuarrixTestScene>? beforeInit = null,
        float cellSize = 1f)
        : base(configureMaster: configure)
    {
        Terrain = AddTerrain("Terrain", resolution, surfaceHeight, terrainPosition ?? Vector3.Zero, cellSize);
        System = AddSystem(Terrain);
        beforeInit?.Invoke(this);
        if (init)
        {
            InitSystem(System, loadType);
        }
    }

    public Terrain Terrain { get; }

    public QuarrixSystem System { get; }

    public TerrainData Data => Terrain.TerrainData;

    /// <summary>A further flat terrain with its own system (not initialised).</summary>
    public Terrain AddTerrain(string name, int resolution, float surfaceHeight, Vector3 position, float cellSize = 1f) =>
        AddFlatTerrain(name, surfaceHeight, position, resolution, cellSize);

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
}
