using System.Numerics;

namespace Prospector.Platform.Tests.Scene;

public sealed class SceneLifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Steps = new();
        public Action<Recorder>? OnUpdateHook;

        protected internal override void OnCreate() => Steps.Add("create");
        protected internal override void OnEnable() => Steps.Add("enable");
        protected internal override void OnStart() => Steps.Add("start");
        protected internal override void OnUpdate()
        {
            Steps.Add("update");
            OnUpdateHook?.Invoke(this);
        }
        protected internal override void OnLateUpdate() => Steps.Add("late");
        protected internal override void OnDisable() => Steps.Add("disable");
        protected internal override void OnDestroy() => Steps.Add("destroy");
    }

    private static Engine NewEngine(out CapturingLogSink log)
    {
        log = new CapturingLogSink();
        return new Engine(new ManualClock(), log);
    }

    [Fact]
    public void CreationRunsAtOnceAndFirstFrameStepPrecedesTheFirstPerFrameStep()
    {
        var engine = NewEngine(out _);
        var obj = new SceneObject(engine, "a");
        var recorder = obj.AddComponent<Recorder>();
        Assert.Equal(["create", "enable"], recorder.Steps);

        engine.Step(0.1f);
        engine.Step(0.1f);
        Assert.Equal(["create", "enable", "start", "update", "late", "update", "late"], recorder.Steps);
    }

    [Fact]
    public void ComponentAddedDuringAFrameStartsAndUpdatesFromTheNextFrame()
    {
        var engine = NewEngine(out _);
        var host = new SceneObject(engine, "host").AddComponent<Recorder>();
        Recorder? added = null;
        host.OnUpdateHook = r =>
        {
            added ??= new SceneObject(r.Engine, "added").AddComponent<Recorder>();
        };

        engine.Step(0.1f);
        Assert.NotNull(added);
        Assert.Equal(["create", "enable"], added!.Steps);

        engine.Step(0.1f);
        Assert.Equal(["create", "enable", "start", "update", "late"], added.Steps);
    }
}
