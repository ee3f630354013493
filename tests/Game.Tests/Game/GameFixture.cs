using System.Numerics;
using Prospector.Platform;
using Prospector.TestSupport;

namespace Prospector.Game.Tests.Game;

/// <summary>
/// An <see cref="EngineFixture"/> for the game's components: a headless engine on a manual clock with a capturing log,
/// scripted input and temporary data folders, stepped at a fixed <see cref="EngineFixture.FrameTime"/> (1/60 s unless set).
/// A test that needs real time to pass within a frame gives a clock of its own (then <see cref="Clock"/> is not used).
/// </summary>
internal sealed class GameFixture : EngineFixture
{
    public GameFixture(IClock? clock = null)
        : base(clock, folderPrefix: "prospector-game-")
    {
    }

    public new ManualClock Clock => (ManualClock)base.Clock;

    /// <summary>Every line the engine logs.</summary>
    public CapturingLogSink Log => Sink;

    /// <summary>A terrain of flat normalised height <paramref name="height"/> with a controller on it.</summary>
    public TerrainController AddDiggableTerrain(int resolution, Vector3 size, float height, Vector3 position = default) =>
        TerrainBuilder.Add(Engine, "Terrain", TerrainBuilder.Flat(resolution, size, height), position).SceneObject.AddComponent<TerrainController>();
}
