/*
 * Checks when Engine.Quit may run and what it does to handlers and scene. One test calls it twice
 * from outside a frame with a failing handler among three; the other calls it from a component's
 * OnUpdate, where it must throw, and then again from outside.
 */
using Prospector.TestSupport;

namespace Prospector.Platform.Tests.Core;

public sealed class EngineQuitTests
{
    private sealed class QuitsInStep : Component
    {
        public Exception? Thrown;

        protected internal override void OnUpdate()
        {
            try
            {
                Engine.Quit();
            }
            catch (Exception e)
            {
                Thrown = e;
            }
        }
    }

    [Fact]
    [AllowLoggedExceptions]
    public void Quit_raises_Quitting_once_with_the_engine_current_and_a_failing_handler_does_not_stop_the_others()
    {
        var sink = new CapturingLogSink();
        var engine = new Engine(new ManualClock(), sink);
        var calls = new List<string>();
        // Records whether the engine is current during the call, since nothing here has entered
        // it; afterwards CurrentOrNull must be null again.
        engine.Quitting += () => calls.Add("first " + (Engine.CurrentOrNull == engine));
        // Sits between two working handlers, so "third" in the list proves that the calls continue
        // after a failure.
        engine.Quitting += () => throw new IOException("disk full");
        engine.Quitting += () => calls.Add("third");

        Assert.False(engine.IsQuitting);
        engine.Quit();
        // The second call must raise nothing, or the list below would hold each entry twice.
        engine.Quit();

        Assert.True(engine.IsQuitting);
        Assert.Equal(["first True", "third"], calls);
        Assert.Null(Engine.CurrentOrNull);
        LogEntry error = Assert.Single(sink.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("A Quitting handler failed", error.Message, StringComparison.Ordinal);
        Assert.Contains("disk full", error.Message, StringComparison.Ordinal);
        engine.Dispose();
    }

    [Fact]
    public void Quit_is_refused_inside_a_frame_and_leaves_the_scene_alone()
    {
        var engine = new Engine(new ManualClock(), new CapturingLogSink());
        QuitsInStep probe;
        SceneObject obj;
        using (engine.Enter())
        {
            obj = new SceneObject(engine, "Quitter");
            probe = obj.AddComponent<QuitsInStep>();
        }
        int raised = 0;
        engine.Quitting += () => raised++;

        engine.Step(1f / 60f);
        Assert.IsType<InvalidOperationException>(probe.Thrown);
        Assert.False(engine.IsQuitting);

        probe.Enabled = false;
        engine.Quit();
        // Counts the outer call alone: the refused one inside the frame raised no event and left
        // IsQuitting false.
        Assert.Equal(1, raised);
        Assert.False(obj.IsDestroyed);
        engine.Dispose();
    }
}
