/*
 * Plays scripted input into the sandbox scene and checks what the editor, HUD, camera, crosshair
 * and navigation make of it. Each test builds its own SandboxFixture, whose constructor loads the
 * scene and runs one frame, so components can be found at once. Taps and moves are queued with
 * Enqueue for the coming frames, while Idle keeps a pointer position or button held from frame to
 * frame. Input is set first, Step runs the frame that reads it, and only then do the assertions
 * look at the result.
 */
using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Prospector.Game.Tests.Sandbox;

/// <summary>The sandbox's keys, camera and pointer aim, driven by scripted input.</summary>
public sealed class SandboxControlsTests
{
    /// <summary>
    /// The expected texts rest on the scene's starting values: one tap takes size 4 to 4.5 or 3.5
    /// and opacity 0.5 to 0.55 or 0.45, so changing a default breaks these rows.
    /// </summary>
    public static TheoryData<KeyCode, string, string> Keys => new()
    {
        { KeyCode.B, "brush", "HalfSphere" },
        { KeyCode.Tab, "action", "Add" },
        { KeyCode.RightBracket, "size", "4.5" },
        { KeyCode.LeftBracket, "size", "3.5" },
        { KeyCode.Equals, "opacity", "0.55" },
        { KeyCode.Minus, "opacity", "0.45" },
        { KeyCode.T, "texture", "2" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_HUD_key_changes_one_setting_of_the_editor_and_its_line(KeyCode key, string setting, string expected)
    {
        using var scene = new SandboxFixture();
        QuarrixRuntimeUsageExample editor = scene.Find<QuarrixRuntimeUsageExample>();
        string before = HudText(scene);
        scene.Input.Enqueue().Tap(key);
        scene.Step();

        // Any name without its own arm falls through to the texture index, so a row for a new
        // setting needs an arm here. Fixed formats and the invariant culture keep float noise and
        // local decimal commas out of the comparison.
        string value = setting switch
        {
            "brush" => editor.brush.ToString(),
            "action" => editor.action.ToString(),
            "size" => editor.size.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture),
            "opacity" => editor.opacity.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
            _ => editor.textureIndex.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        Assert.Equal(expected, value);
        Assert.NotEqual(before, HudText(scene));
    }

    [Fact]
    public void Choosing_smooth_keeps_the_sphere_brush_which_is_the_only_one_it_works_with()
    {
        using var scene = new SandboxFixture();
        QuarrixRuntimeUsageExample editor = scene.Find<QuarrixRuntimeUsageExample>();
        // Starts on a brush other than the sphere, one Tab before Smooth, so the sphere seen
        // afterwards can only come from choosing Smooth.
        editor.brush = BrushType.Stalagmite;
        editor.action = ActionType.Reset;
        scene.Input.Enqueue().Tap(KeyCode.Tab);
        scene.Step();
        Assert.Equal(ActionType.Smooth, editor.action);
        Assert.Equal(BrushType.Sphere, editor.brush);
        // B normally moves on to another brush; under Smooth it must leave the sphere in place.
        scene.Input.Enqueue().Tap(KeyCode.B);
        scene.Step();
        Assert.Equal(BrushType.Sphere, editor.brush);
    }

    [Fact]
    public void The_right_button_captures_the_cursor_and_turns_the_view_and_W_flies_along_it()
    {
        using var scene = new SandboxFixture();
        Camera camera = scene.Find<Camera>();
        Quaternion rotation = camera.Transform.Rotation;
        Vector3 forward = camera.Transform.Forward;
        Vector3 position = camera.Transform.Position;

        scene.Input.Enqueue().HoldPointer(1).PointerMoved(120f, 0f);
        scene.Step();
        Assert.Equal(CursorLockMode.Locked, scene.Input.CursorLockState);
        Assert.NotEqual(rotation, camera.Transform.Rotation);
        // The dot product of two unit vectors is the cosine of their angle, so below 0.99 means a
        // turn of more than about 8 degrees.
        Assert.True(Vector3.Dot(camera.Transform.Forward, forward) < 0.99f);

        // The queued frame is used up, so this one runs on the idle input with no button held,
        // which ends the capture.
        scene.Step();
        Assert.Equal(CursorLockMode.Confined, scene.Input.CursorLockState);

        // Read after the turn, because W must fly along the new view; 30 frames are half a second
        // of game time.
        Vector3 heading = camera.Transform.Forward;
        scene.Input.EnqueueHeld(30, f => f.Hold(KeyCode.W));
        for (int i = 0; i < 30; i++) scene.Step();
        Vector3 moved = camera.Transform.Position - position;
        Assert.True(Vector3.Dot(moved, heading) > 5f, "the camera did not fly forward: moved " + moved);
    }

    [Fact]
    public void The_crosshair_follows_the_pointer_across_the_ground()
    {
        using var scene = new SandboxFixture();
        SceneObject crossHair = scene.Find<QuarrixRuntimeUsageExample>().crossHair!;
        Screen screen = scene.Engine.Screen;
        scene.Input.Idle.PointerPosition = new Vector2(screen.Width * 0.3f, screen.Height * 0.7f);
        scene.Step();
        Vector3 left = crossHair.Transform.Position;
        scene.Input.Idle.PointerPosition = new Vector2(screen.Width * 0.7f, screen.Height * 0.7f);
        scene.Step();
        Vector3 right = crossHair.Transform.Position;

        Camera camera = scene.Find<Camera>();
        // Projecting the move onto the camera's right axis makes the check independent of which
        // way the camera faces in the world.
        Assert.True(Vector3.Dot(right - left, camera.Transform.Right) > 5f, $"crosshair went from {left} to {right}");
        Terrain terrain = scene.Find<Terrain>();
        Assert.Equal(terrain.SampleHeight(right), right.Y, 1);
    }

    [Fact]
    public void V_toggles_the_navigation_view_and_N_refreshes_the_navigation_over_the_dug_ground()
    {
        using var scene = new SandboxFixture();
        SandboxNavigation navigation = scene.Find<SandboxNavigation>();
        // The first build must finish before its data is read or counted.
        WaitFor(scene, () => navigation.InitialBuildDone);
        NavMeshData data = scene.Find<NavMeshSurface>().NavMeshData!;
        Assert.True(data.WalkableCellCount > 0);
        Assert.Equal(1, scene.Engine.Navigation.InstanceCount);

        scene.Input.Enqueue().Tap(KeyCode.V);
        scene.Step();
        Assert.True(scene.Engine.Navigation.ShowDebug);
        Assert.Contains("Navigation view: on", HudText(scene), StringComparison.Ordinal);
        var points = new List<Vector3>();
        data.GetWalkablePoints(points);
        Assert.Equal(data.WalkableCellCount, points.Count);

        int frame = 0;
        for (; frame < 60; frame++)
        {
            scene.Point(scene.DigPointer(frame, 60));
            scene.Step();
        }

        // Without the release the idle input would go on digging during the frames below.
        scene.Release();
        int version = data.Version;
        scene.Input.Enqueue().Tap(KeyCode.N);
        scene.Step();
        Assert.True(scene.Sink.Contains(LogLevel.Info, QuarrixNavMeshUsageExample.UpdatingMessage));
        // The start is logged within the frame of the tap, but the end only after the background
        // build, hence the wait.
        WaitFor(scene, () => scene.Sink.Contains(LogLevel.Info, QuarrixNavMeshUsageExample.UpdatedMessage));
        Assert.True(data.Version > version);

        scene.Input.Enqueue().Tap(KeyCode.V);
        scene.Step();
        Assert.False(scene.Engine.Navigation.ShowDebug);
    }

    /// <summary>Steps frames (the navigation builds in the background, in real time) until the condition holds.</summary>
    private static void WaitFor(SandboxFixture scene, Func<bool> done)
    {
        // Measures real time, since the scene's manual clock says nothing about how long the
        // background build takes.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(2), "the navigation build did not finish");
            scene.Step();
            Thread.Sleep(5);
        }
    }

    private static string HudText(SandboxFixture scene) =>
        string.Join("\n", scene.Find<SandboxHud>().SceneObject.GetComponentsInChildren<Text>().Select(t => t.Content));
}
