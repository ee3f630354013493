using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game.Tests.Game;

/// <summary>A headless engine on a manual clock with a capturing log, stepped at a fixed <see cref="FrameTime"/> (1/60 s unless set).</summary>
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

    /// <summary>Seconds of every frame that <see cref="Step"/> runs.</summary>
    public float FrameTime { get; set; } = Dt;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            StepBy(FrameTime);
    }

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void StepBy(float dt)
    {
        Clock.Advance(dt);
        Engine.Step(dt);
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
