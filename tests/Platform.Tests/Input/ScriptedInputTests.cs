/*
 * Checks how the engine's input turns scripted frames into held, down and up states, axes and
 * pointer positions. A test queues frames on the backend first, then steps the engine; each step
 * consumes one queued frame, and the edges come from comparing it with the frame before. Once the
 * queue is empty, a step reads as nothing held. Other tests cover undefined names and the cursor
 * state handed to the backend.
 */
using System.Numerics;

namespace Prospector.Platform.Tests.Input;

public sealed class ScriptedInputTests
{
    private readonly Engine engine = new(new ManualClock(), new CapturingLogSink());
    private readonly ScriptedInputBackend backend = new();

    public ScriptedInputTests() => engine.Input.Backend = backend;

    /// <summary>
    /// The type needs its Platform prefix because plain Input would bind to the enclosing test
    /// namespace.
    /// </summary>
    private Platform.Input Input => engine.Input;

    [Fact]
    public void Key_goes_down_is_held_and_goes_up_in_the_right_frames()
    {
        backend.Enqueue().Hold(KeyCode.W);
        backend.Enqueue().Hold(KeyCode.W);
        // An empty frame is the release: it holds nothing, so W goes up in step 3. Step 4 finds no
        // queued frame and clears the up edge.
        backend.Enqueue();

        engine.Step(0.1f);
        Assert.Equal((true, true, false), Key(KeyCode.W));
        Assert.Equal(1f, Input.GetAxis("Vertical"));

        engine.Step(0.1f);
        Assert.Equal((true, false, false), Key(KeyCode.W));

        engine.Step(0.1f);
        Assert.Equal((false, false, true), Key(KeyCode.W));
        Assert.Equal(0f, Input.GetAxis("Vertical"));

        engine.Step(0.1f);
        Assert.Equal((false, false, false), Key(KeyCode.W));
    }

    [Fact]
    public void Key_codes_of_letters_are_their_lower_case_characters()
    {
        // KeyCode.W is 119, the code of 'w', not 87, the code of 'W'.
        Assert.Equal(119, (int)KeyCode.W);
        Assert.Equal(112, (int)KeyCode.P);
        Assert.Equal(107, (int)KeyCode.K);
        Assert.Equal(110, (int)KeyCode.N);
    }

    [Fact]
    public void Pointer_buttons_and_named_buttons_follow_the_same_edges()
    {
        backend.Enqueue().HoldPointer(0);
        backend.Enqueue().HoldPointer(0).HoldPointer(1);
        // This frame holds neither pointer button, so both go up in the same step that Space goes
        // down. "Fire1" follows pointer button 0, and "Jump" follows Space.
        backend.Enqueue().Hold(KeyCode.Space);

        engine.Step(0.1f);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetButtonDown("Fire1"));
        Assert.False(Input.GetMouseButton(1));

        engine.Step(0.1f);
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonDown(1));

        engine.Step(0.1f);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.True(Input.GetButtonUp("Fire1"));
        Assert.True(Input.GetButtonDown("Jump"));
    }

    [Fact]
    public void Tap_within_one_frame_is_both_down_and_up_but_not_held()
    {
        // A press and release between two steps would be lost if only the held state were
        // compared, so a tap must raise both edges by itself.
        backend.Enqueue().TapPointer(1).Tap(KeyCode.P);

        engine.Step(0.1f);

        Assert.True(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.False(Input.GetMouseButton(1));
        Assert.Equal((false, true, true), Key(KeyCode.P));
    }

    [Fact]
    public void Axes_come_from_the_script_or_from_pointer_movement()
    {
        // The scripted value takes the place of the key-driven "Vertical" axis for this frame
        // only; two steps later it reads 0.
        backend.Enqueue().PointerAt(100, 100).Axis("Vertical", 0.2f);
        backend.Enqueue().PointerAt(130, 80);
        // The position stays the same, so the expected -1 can come only from the reported movement
        // of -10 pixels.
        backend.Enqueue().PointerAt(130, 80).PointerMoved(-10, 0);

        // At the reference frame time 10 pixels read as 1: x from 100 to 130 gives 3, and y from
        // 100 to 80 gives 2, with the sign turned.
        engine.Step(Platform.Input.PointerReferenceFrameTime);
        Assert.Equal(0.2f, Input.GetAxis("Vertical"));
        Assert.Equal(0f, Input.GetAxis("Mouse X")); // first position is no movement

        engine.Step(Platform.Input.PointerReferenceFrameTime);
        Assert.Equal(new Vector2(130, 80), Input.MousePosition);
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 5);
        Assert.Equal(2f, Input.GetAxis("Mouse Y"), 5); // moving up the screen is positive
        Assert.Equal(0f, Input.GetAxis("Vertical"));

        engine.Step(Platform.Input.PointerReferenceFrameTime);
        Assert.Equal(-1f, Input.GetAxis("Mouse X"), 5);
    }

    [Fact]
    public void Unknown_names_read_nothing_and_are_reported_once()
    {
        var sink = new CapturingLogSink();
        // A separate engine is used so that the test holds the sink and can compare its whole
        // content.
        var own = new Engine(new ManualClock(), sink);
        own.Step(0.1f);

        Assert.False(own.Input.GetButton("Jupm"));
        // The second request for the same name, through another method, must add no second error.
        Assert.False(own.Input.GetButtonDown("Jupm"));
        Assert.Equal(0f, own.Input.GetAxis("Mouse Z"));

        Assert.Equal(
            [new LogEntry(LogLevel.Error, "Input button \"Jupm\" is not defined."),
             new LogEntry(LogLevel.Error, "Input axis \"Mouse Z\" is not defined.")],
            sink.Entries);
    }

    [Fact]
    public void Cursor_state_reaches_the_backend()
    {
        Input.CursorLockState = CursorLockMode.Confined;
        Assert.Equal(CursorLockMode.Confined, backend.CursorLockState);

        // A backend attached later must receive the state already set, not wait for the next
        // change.
        var late = new ScriptedInputBackend();
        Input.Backend = late;
        Assert.Equal(CursorLockMode.Confined, late.CursorLockState);
    }

    /// <summary>
    /// Reads the three states together, so one assertion pins a key's whole state for the frame.
    /// </summary>
    private (bool Held, bool Down, bool Up) Key(KeyCode key) => (Input.GetKey(key), Input.GetKeyDown(key), Input.GetKeyUp(key));
}
