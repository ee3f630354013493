/*
 * Checks how the main camera is chosen, how screen and world points convert, and how a CameraBrain
 * follows and blends between virtual cameras. Objects are created inside an engine.Enter scope,
 * and the blend tests then advance time with engine.Step in quarter-second frames. The live
 * virtual camera is the one with the highest priority, so tests raise a priority to start a blend.
 */
using System.Numerics;

namespace Prospector.Platform.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so cameras and time changes stay
    /// within one test.
    /// </summary>
    private readonly Engine engine = new(new ManualClock(), new CapturingLogSink());

    [Fact]
    public void Main_camera_is_the_first_active_one_tagged_main_camera()
    {
        using (engine.Enter())
        {
            var untagged = new SceneObject(engine, "Untagged cam").AddComponent<Camera>();
            // Created before the others, so it would win by order alone if disabled cameras were
            // not skipped.
            var disabled = MainTagged("Disabled");
            disabled.Enabled = false;
            var first = MainTagged("First");
            var second = MainTagged("Second");

            Assert.Same(first, Camera.Main);
            first.SceneObject.SetActive(false);
            Assert.Same(second, Camera.Main);
            Assert.NotNull(untagged);
        }

        // Asks an engine that holds no cameras, and shows that the ones made above do not leak
        // across engines.
        Assert.Null(Camera.GetMain(new Engine(new ManualClock(), new CapturingLogSink())));
    }

    [Fact]
    public void Screen_centre_ray_goes_along_the_camera_forward()
    {
        using (engine.Enter())
        {
            Camera cam = MainTagged("cam");
            cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // facing +x
            engine.Screen.Width = 800;
            engine.Screen.Height = 600;

            cam.ScreenPointToRay(new Vector2(400, 300), out _, out Vector3 dir);
            Assert.Equal(1f, dir.X, 5);

            // The point lies 10 units straight ahead, so it maps to the screen centre and z
            // carries its depth.
            Vector3 screen = cam.WorldToScreenPoint(new Vector3(10f, 0f, 0f));
            Assert.Equal(400f, screen.X, 3);
            Assert.Equal(300f, screen.Y, 3);
            Assert.Equal(10f, screen.Z, 4);
        }
    }

    /// <summary>
    /// Each value is 10 times the blend weight. At a quarter of the time, ease gives 3 * 0.25² - 2
    /// * 0.25³ = 0.15625, hence 1.5625, while linear gives 2.5. Both start at 0 because the frame
    /// that switches has made no progress yet.
    /// </summary>
    public static TheoryData<CameraBlendStyle, float[]> Blends => new()
    {
        // x of the brain after each frame of 0.25 s, from the frame in which B becomes live, blend time 1 s
        { CameraBlendStyle.Linear, [0f, 2.5f, 5f, 7.5f, 10f, 10f] },
        { CameraBlendStyle.EaseInOut, [0f, 1.5625f, 5f, 8.4375f, 10f, 10f] },
        { CameraBlendStyle.Cut, [10f, 10f, 10f, 10f, 10f, 10f] },
    };

    [Theory]
    [MemberData(nameof(Blends))]
    public void Brain_blends_to_the_new_live_camera_over_the_blend_time(CameraBlendStyle style, float[] expectedX)
    {
        VirtualCamera a, b;
        CameraBrain brain;
        using (engine.Enter())
        {
            a = Virtual("A", new Vector3(0f, 0f, 0f), 10);
            b = Virtual("B", new Vector3(10f, 0f, 0f), 5);
            brain = MainTagged("cam").SceneObject.AddComponent<CameraBrain>();
            brain.BlendStyle = style;
            brain.DefaultBlendTime = 1f;
        }

        engine.Step(0.25f);
        Assert.Same(a, brain.ActiveVirtualCamera);
        Assert.Equal(Vector3.Zero, brain.Transform.Position); // the first live camera cuts

        // 11 just beats A's priority of 10, so B goes live in the next step.
        b.Priority = 11;
        for (int i = 0; i < expectedX.Length; i++)
        {
            engine.Step(0.25f);
            Assert.Same(b, brain.ActiveVirtualCamera);
            Assert.Equal(expectedX[i], brain.Transform.Position.X, 4);
        }

        Assert.False(brain.IsBlending);
    }

    [Fact]
    public void Blend_follows_scaled_time_unless_time_scale_is_ignored()
    {
        VirtualCamera b;
        CameraBrain brain;
        using (engine.Enter())
        {
            Virtual("A", Vector3.Zero, 10);
            b = Virtual("B", new Vector3(10f, 0f, 0f), 5);
            brain = MainTagged("cam").SceneObject.AddComponent<CameraBrain>();
            brain.BlendStyle = CameraBlendStyle.Linear;
            brain.DefaultBlendTime = 1f;
        }

        engine.Step(0.25f);
        engine.Time.TimeScale = 0f;
        // B goes live while game time stands still, so the blend begins but stays at its start.
        b.Priority = 20;
        engine.Step(0.25f);
        engine.Step(0.25f);
        Assert.Equal(0f, brain.Transform.Position.X, 4); // paused game time: no progress

        brain.IgnoreTimeScale = true;
        engine.Step(0.25f);
        Assert.Equal(2.5f, brain.Transform.Position.X, 4); // one unscaled frame of 0.25 s
    }

    [Fact]
    public void Equal_priorities_go_to_the_camera_enabled_last()
    {
        using (engine.Enter())
        {
            VirtualCamera a = Virtual("A", Vector3.Zero, 10);
            VirtualCamera b = Virtual("B", Vector3.One, 10);
            Assert.Same(b, CameraBrain.FindLive(engine));
            // Switching A off and on makes it the most recently enabled, which reverses the tie
            // that B had won by being created later.
            a.Enabled = false;
            a.Enabled = true;
            Assert.Same(a, CameraBrain.FindLive(engine));
        }
    }

    [Fact]
    public void Follow_and_look_at_place_the_virtual_camera()
    {
        using (engine.Enter())
        {
            var target = new SceneObject(engine, "target");
            target.Transform.Position = new Vector3(5f, 0f, 5f);
            target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // facing +x
            VirtualCamera cam = Virtual("follow", Vector3.Zero, 10);
            cam.Follow = target.Transform;
            cam.LookAt = target.Transform;
            // The offset turns with the target: facing +x, four units behind is (5 - 4, 0, 5) =
            // (1, 0, 5). Looking from there to the target gives a forward of +x.
            cam.FollowOffset = new Vector3(0f, 0f, -4f); // behind the target

            Assert.Equal(0f, Vector3.Distance(new Vector3(1f, 0f, 5f), cam.StatePosition), 4);
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, cam.StateRotation);
            Assert.Equal(1f, forward.X, 4);
        }
    }

    /// <summary>
    /// The tag is set before the component is added. Callers run this inside an Enter scope.
    /// </summary>
    private Camera MainTagged(string name)
    {
        var obj = new SceneObject(engine, name) { Tag = Camera.MainCameraTag };
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// The object is positioned before the camera is added, so the camera never exists at a default
    /// place.
    /// </summary>
    private VirtualCamera Virtual(string name, Vector3 position, int priority)
    {
        var obj = new SceneObject(engine, name);
        obj.Transform.Position = position;
        VirtualCamera cam = obj.AddComponent<VirtualCamera>();
        cam.Priority = priority;
        return cam;
    }
}
