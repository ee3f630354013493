using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game.Tests.Game;

/// <summary>A headless engine on a manual clock with a capturing log, stepped at a fixed 1/60 s.</summary>
internal sealed class GameFixture
{
    public const float Dt = 1f / 60f;

    public GameFixture()
    {
        Clock = new ManualClock();
        Log = new CapturingLogSink();
        Engine = new Engine(Clock, Log);
        Input = new ScriptedInputBackend();
        Engine.Input.Backend = Input;
    }

    public ManualClock Clock { get; }

    public CapturingLogSink Log { get; }

    public Engine Engine { get; }

    public ScriptedInputBackend Input { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(Dt);
            Engine.Step(Dt);
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="maxFrames"/> frames; returns whether it held.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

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

    /// <summary>A terrain of flat normalised height <paramref name="height"/> with a controller on it.</summary>
    public TerrainController AddDiggableTerrain(int resolution, Vector3 size, float height, Vector3 position = default)
    {
        var data = new TerrainData(resolution, size);
        var heights = new float[resolution, resolution];
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
                heights[z, x] = height;
        data.SetHeights(0, 0, heights);
        var obj = new SceneObject(Engine, "Terrain");
        obj.Transform.Position = position;
        obj.AddComponent<Terrain>().TerrainData = data;
        return obj.AddComponent<TerrainController>();
    }
}
