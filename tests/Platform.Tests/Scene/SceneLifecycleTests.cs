/*
 * Pins down the order in which an engine runs component callbacks, and the moment at which
 * activation, destruction and scene swaps take effect. Tests build an engine on a manual clock,
 * put a Recorder on scene objects, advance frames with Step and compare the recorded callback
 * names with an exact list. A hook called from the recorder's update lets a test act in the middle
 * of a frame, which is how deferred effects are told apart from immediate ones. Where an error is
 * expected, the test keeps the log sink and reads the entries back.
 */
namespace Prospector.Platform.Tests.Scene;

public sealed class SceneLifecycleTests
{
    /// <summary>
    /// Appends one word per callback, so an assertion covers both which callbacks ran and their
    /// order. The list is not cleared between phases of a test: expected lists hold the whole
    /// history since AddComponent.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Steps = new();
        /// <summary>
        /// Invoked after "update" is recorded, with the recorder as argument so that a lambda can
        /// reach its engine. Setting it after AddComponent is early enough, because updates run
        /// only within Step.
        /// </summary>
        public Action<Recorder>? UpdateHook;

        protected internal override void OnCreate() => Steps.Add("create");
        protected internal override void OnEnable() => Steps.Add("enable");
        protected internal override void OnStart() => Steps.Add("start");
        protected internal override void OnUpdate()
        {
            Steps.Add("update");
            UpdateHook?.Invoke(this);
        }
        protected internal override void OnLateUpdate() => Steps.Add("late");
        protected internal override void OnDisable() => Steps.Add("disable");
        protected internal override void OnDestroy() => Steps.Add("destroy");
    }

    /// <summary>
    /// Fails on each update, so the log should gain one error per stepped frame.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The sink is not handed back, so a test that reads the log has to build its engine by hand.
    /// </summary>
    private static Engine NewEngine() => new(new ManualClock(), new CapturingLogSink());

    [Fact]
    public void Creation_runs_at_once_and_first_frame_step_precedes_the_first_per_frame_step()
    {
        var engine = NewEngine();
        var recorder = new SceneObject(engine, "a").AddComponent<Recorder>();
        // Both callbacks have run by the time AddComponent returns, before any frame; start waits
        // for the first Step.
        Assert.Equal(["create", "enable"], recorder.Steps);

        engine.Step(0.1f);
        engine.Step(0.1f);
        Assert.Equal(["create", "enable", "start", "update", "late", "update", "late"], recorder.Steps);
    }

    [Fact]
    public void Component_added_during_A_frame_starts_and_updates_from_the_next_frame()
    {
        var engine = NewEngine();
        var host = new SceneObject(engine, "host").AddComponent<Recorder>();
        Recorder? added = null;
        // The ??= creates the object on the first frame only. Without it the second Step would put
        // a newer recorder in the variable, and the last assertion would find just create and
        // enable.
        host.UpdateHook = r => added ??= new SceneObject("added").AddComponent<Recorder>();

        engine.Step(0.1f);
        // Creation is immediate even in mid-frame, but the frame that made the component gives it
        // no start, update or late.
        Assert.Equal(["create", "enable"], added!.Steps);

        engine.Step(0.1f);
        Assert.Equal(["create", "enable", "start", "update", "late"], added.Steps);
    }

    [Fact]
    public void Inactive_object_defers_creation_until_activated_and_gets_no_steps_while_inactive()
    {
        var engine = NewEngine();
        var parent = new SceneObject(engine, "parent");
        var child = new SceneObject(engine, "child");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // Added only once the parent is off. Added before that, the recorder would get create and
        // enable at once and nothing would be left to defer.
        var recorder = child.AddComponent<Recorder>();

        engine.Step(0.1f);
        // The child itself was never switched off; its inactivity comes from the parent alone.
        Assert.False(child.ActiveInHierarchy);
        Assert.Empty(recorder.Steps);

        parent.SetActive(true);
        // Activating the parent catches up on creation at once, without waiting for a Step.
        Assert.Equal(["create", "enable"], recorder.Steps);
        engine.Step(0.1f);
        parent.SetActive(false);
        engine.Step(0.1f);
        // The closing disable comes from SetActive(false) itself; the Step after it adds nothing.
        Assert.Equal(["create", "enable", "start", "update", "late", "disable"], recorder.Steps);
    }

    [Fact]
    public void Disabled_component_starts_only_once_enabled_and_toggling_pairs_enable_with_disable()
    {
        var engine = NewEngine();
        var recorder = new SceneObject(engine, "a").AddComponent<Recorder>();
        // Switched off before the first frame, so start is held back although create and enable
        // have already run.
        recorder.Enabled = false;
        engine.Step(0.1f);
        Assert.Equal(["create", "enable", "disable"], recorder.Steps);

        recorder.Enabled = true;
        // Setting the value it already has must not record a second enable.
        recorder.Enabled = true;
        engine.Step(0.1f);
        Assert.Equal(["create", "enable", "disable", "enable", "start", "update", "late"], recorder.Steps);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_for_the_whole_tree()
    {
        var engine = NewEngine();
        var root = new SceneObject(engine, "root");
        var child = new SceneObject(engine, "child");
        child.Transform.SetParent(root.Transform);
        var rootRecorder = root.AddComponent<Recorder>();
        var childRecorder = child.AddComponent<Recorder>();
        var killer = new SceneObject(engine, "killer").AddComponent<Recorder>();
        // Gets start out of the way, so the frame with the destruction is an ordinary update and
        // late.
        engine.Step(0.1f);

        // Starts as true so that the False assertion below can pass only if the hook really ran.
        bool destroyedDuringFrame = true;
        killer.UpdateHook = _ =>
        {
            SceneObject.Destroy(root);
            destroyedDuringFrame = root.IsDestroyed;
        };
        engine.Step(0.1f);

        Assert.False(destroyedDuringFrame);
        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // The child still receives its late step after Destroy was called on its root during the
        // update phase; disable and destroy follow only then.
        Assert.Equal(["update", "late", "disable", "destroy"], childRecorder.Steps[^4..]);
        Assert.Equal("destroy", rootRecorder.Steps[^1]);
        Assert.DoesNotContain(root, engine.Scene.RootObjects);

        // A further frame must leave the count unchanged: a destroyed component gets no more
        // callbacks.
        int count = rootRecorder.Steps.Count;
        engine.Step(0.1f);
        Assert.Equal(count, rootRecorder.Steps.Count);
    }

    [Fact]
    public void Destroy_immediate_removes_at_once_and_detaches_from_the_parent()
    {
        var engine = NewEngine();
        var parent = new SceneObject(engine, "parent");
        var child = new SceneObject(engine, "child");
        var grandChild = new SceneObject(engine, "grandchild");
        child.Transform.SetParent(parent.Transform);
        grandChild.Transform.SetParent(child.Transform);
        // Sits one level below the object being destroyed, to show that the destruction reaches
        // descendants.
        var recorder = grandChild.AddComponent<Recorder>();

        SceneObject.DestroyImmediate(child);

        Assert.True(child.IsDestroyed);
        Assert.True(grandChild.IsDestroyed);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Equal(["create", "enable", "disable", "destroy"], recorder.Steps);
        engine.Step(0.1f);
        // Still the same four entries: no frame ran before the destruction, so start was never
        // due, and the later Step adds nothing.
        Assert.Equal(4, recorder.Steps.Count);
    }

    [Fact]
    public void Destroying_A_component_keeps_its_object()
    {
        var engine = NewEngine();
        var obj = new SceneObject(engine, "a");
        var recorder = obj.AddComponent<Recorder>();
        SceneObject.Destroy(recorder);
        // Destroy is deferred outside a frame too, so the component can still be found until the
        // next Step ends.
        Assert.Same(recorder, obj.GetComponent<Recorder>());
        engine.Step(0.1f);
        engine.Step(0.1f);
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.False(obj.IsDestroyed);
        Assert.True(recorder.IsDestroyed);
        // One full frame runs before the removal takes hold; the second Step adds nothing.
        Assert.Equal(["create", "enable", "start", "update", "late", "disable", "destroy"], recorder.Steps);
    }

    [Fact]
    [AllowLoggedExceptions]
    public void Throwing_component_is_logged_and_the_frame_goes_on()
    {
        var log = new CapturingLogSink();
        var engine = new Engine(new ManualClock(), log);
        new SceneObject(engine, "bad").AddComponent<Thrower>();
        var good = new SceneObject(engine, "good").AddComponent<Recorder>();

        engine.Step(0.1f);
        engine.Step(0.1f);

        Assert.Equal(2, good.Steps.Count(s => s == "update"));
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // Two frames give two errors, so a component that throws stays in the update loop and is
        // not switched off.
        Assert.Equal(2, errors.Count);
        // Only the beginning is compared: component type and callback, object name, then the
        // exception. What follows is left open.
        Assert.StartsWith("Thrower.OnUpdate failed on \"bad\": System.InvalidOperationException: boom", errors[0].Message);
    }

    [Fact]
    public void Scene_swap_happens_at_the_end_of_the_frame_and_keeps_survivors()
    {
        var engine = NewEngine();
        Recorder? levelRecorder = null;
        // The callback builds the scene's content when the scene is loaded, so levelRecorder stays
        // null until the swap.
        engine.Scenes.Register(1, "Level", _ => levelRecorder = new SceneObject("level object").AddComponent<Recorder>());
        var survivor = new SceneObject(engine, "survivor").AddComponent<Recorder>();
        SceneObject.DontDestroyOnLoad(survivor.SceneObject);
        var doomed = new SceneObject(engine, "doomed");
        var loaded = new List<string>();
        engine.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        bool keptCall = false, droppedCall = false;
        // Two calls with the same delay differ only in the survive flag, so the swap alone decides
        // which one fires.
        engine.Delay(1f, () => keptCall = true, surviveSceneLoad: true);
        engine.Delay(1f, () => droppedCall = true);

        survivor.UpdateHook = r =>
        {
            // Limits the request to the first frame; the hook outlives the swap and would
            // otherwise ask for the scene again on later frames.
            if (r.Engine.FrameCount == 1)
                r.Engine.Scenes.LoadScene(1);
        };
        engine.Step(0.1f);

        Assert.True(doomed.IsDestroyed);
        Assert.False(survivor.IsDestroyed);
        Assert.Equal("Level", engine.Scene.Name);
        Assert.Equal(1, engine.Scene.BuildIndex);
        Assert.Equal(["Level"], loaded);
        // The level is built at the end of the frame, so its component has been created but has
        // not started.
        Assert.Equal(["create", "enable"], levelRecorder!.Steps);
        Assert.Same(survivor, engine.Scenes.Persistent.FindFirst<Recorder>());
        // The engine-wide search covers the persistent scene as well as the current one: the
        // survivor plus the level's recorder.
        Assert.Equal(2, engine.FindAll<Recorder>().Length);

        // Twelve more frames bring the total to about 1.3 s, past the 1 s delay with room for
        // float rounding.
        for (int i = 0; i < 12; i++)
            engine.Step(0.1f);
        Assert.True(keptCall);
        Assert.False(droppedCall);
        Assert.Contains("update", levelRecorder.Steps);
    }

    [Fact]
    public void Loading_an_unregistered_scene_is_logged_and_ignored()
    {
        var log = new CapturingLogSink();
        var engine = new Engine(new ManualClock(), log);
        var obj = new SceneObject(engine, "a");
        engine.Scenes.LoadScene(7);
        // Loads take effect at the end of a frame, so a Step is needed before the object's
        // survival means anything.
        engine.Step(0.1f);
        Assert.False(obj.IsDestroyed);
        Assert.True(log.Contains(LogLevel.Error, "Scene with build index 7 is not registered"));
    }

    [Fact]
    public void Finds_skip_inactive_objects_unless_asked()
    {
        var engine = NewEngine();
        var root = new SceneObject(engine, "root");
        var hidden = new SceneObject(engine, "hidden");
        hidden.Transform.SetParent(root.Transform);
        var visible = root.AddComponent<Recorder>();
        var inactive = hidden.AddComponent<Recorder>();
        hidden.SetActive(false);

        Assert.Equal([visible], root.GetComponentsInChildren<Recorder>());
        // The root's own component comes before its child's.
        Assert.Equal([visible, inactive], root.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.Equal([visible], engine.Scene.FindAll<Recorder>());
        Assert.Same(inactive, hidden.GetComponentInChildren<Recorder>(includeInactive: true));
        // The default search skips even the object it is called on when that object is inactive.
        Assert.Null(hidden.GetComponentInChildren<Recorder>());
        // Searching upwards from an inactive object still finds a component on an active ancestor.
        Assert.Same(visible, hidden.GetComponentInParent<Recorder>());
        Assert.Same(hidden, engine.Scene.FindObject("hidden", includeInactive: true));
        Assert.Null(engine.FindObject("hidden"));
    }
}
