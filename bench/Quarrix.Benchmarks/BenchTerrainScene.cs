using System.Numerics;
using Prospector.Platform;
using Prospector.TestSupport;

namespace Quarrix.Benchmarks;

/// <summary>
/// The scene the terrain-level benchmarks stand on: a <see cref="QuarrixScene"/> (engine, data folders in a fresh
/// temporary folder, a <see cref="QuarrixMaster"/>) with a 513-sample terrain of gentle waves (heights 17–23 of 100)
/// made diggable through <see cref="QuarrixSetup.MakeDiggable"/>, its system initialised.
/// <see cref="EngineFixture.Dispose()"/> disposes the engine and deletes the folder.
/// </summary>
internal sealed class BenchTerrainScene : QuarrixScene
{
    private const int Resolution = 513;

    public BenchTerrainScene(string folderTag, bool persistence)
        : base(folderPrefix: folderTag)
    {
        TerrainData = TerrainBuilder.WorldHeightmap(Resolution, new Vector3(Resolution - 1, HeightRange, Resolution - 1),
            (x, z) => 20f + 3f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f));
        Terrain terrain = TerrainBuilder.Add(Engine, "Terrain", TerrainData);
        Diggable = MakeDiggable(terrain, new DiggableTerrainOptions { EnablePersistence = persistence });
        if (!Diggable.System.IsInitialized)
        {
            throw new InvalidOperationException("The benchmark terrain's system did not initialise: " + string.Join("; ", Sink.Entries));
        }
    }

    /// <summary>What the public set-up attached to the terrain.</summary>
    public DiggableTerrain Diggable { get; }

    public QuarrixSystem System => Diggable.System;

    public TerrainData TerrainData { get; }
}
