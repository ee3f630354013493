/*
 * Checks that an engine holding a physics body can be disposed repeatedly, but not from within its
 * own frame. The probe component calls Dispose during OnUpdate and keeps the exception for the
 * test to inspect.
 */
namespace Prospector.Platform.Tests.Core;

public sealed class EngineDisposeTests
{
    private sealed class DisposesInStep : Component
    {
        public Exception? Thrown;

        protected internal override void OnUpdate()
        {
            try
            {
                Engine.Dispose();
            }
            catch (Exception e)
            {
                // The engine logs what a component throws and carries on, so the exception must be
                // caught here to reach the test.
                Thrown = e;
            }
        }
    }

    [Fact]
    public void Dispose_frees_the_rigid_body_world_once_and_is_refused_inside_a_frame()
    {
        var engine = new Engine(new ManualClock(), new CapturingLogSink());
        DisposesInStep probe;
        using (engine.Enter())
        {
            var body = new SceneObject(engine, "Falling");
            body.AddComponent<SphereCollider>();
            body.AddComponent<Rigidbody>();
            probe = body.AddComponent<DisposesInStep>();
        }

        engine.Step(1f / 60f);
        Assert.IsType<InvalidOperationException>(probe.Thrown);
        Assert.False(engine.IsDisposed);

        engine.Dispose();
        engine.Dispose();
        Assert.True(engine.IsDisposed);
    }
}
