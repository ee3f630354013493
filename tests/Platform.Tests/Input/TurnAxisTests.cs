namespace Prospector.Platform.Tests.Input;

/// <summary>The "Mouse X" turn axis: pointer movement scaled by the player's sensitivity and invert, plus turn keys.</summary>
public sealed class TurnAxisTests
{
    public static TheoryData<KeyCode[], float, float, bool, float> Cases => new()
    {
        // keys held, pointer dx (pixels), sensitivity, invert → "Mouse X"
        { [], 30f, 1f, false, 3f },
        { [], 30f, 2.5f, false, 7.5f },
        { [], 30f, 1f, true, -3f },
        { [], 30f, 0.5f, true, -1.5f },
        { [KeyCode.D], 0f, 1f, false, 1f },
        { [KeyCode.RightArrow], 0f, 1f, false, 1f },
        { [KeyCode.A], 0f, 1f, false, -1f },
        { [KeyCode.LeftArrow], 0f, 1f, false, -1f },
        // Sensitivity and invert belong to the pointer: the keys turn the same way at the same rate.
        { [KeyCode.D], 0f, 3f, true, 1f },
        { [KeyCode.A], 10f, 2f, true, -3f },
        { [KeyCode.A, KeyCode.D], 0f, 1f, false, 0f },
        // A broken sensitivity turns nothing rather than spinning the player.
        { [], 30f, float.NaN, false, 0f },
        { [], 30f, -2f, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Mouse_X_sums_pointer_and_turn_keys(KeyCode[] keys, float dx, float sensitivity, bool invert, float expected)
    {
        var engine = new Engine(new ManualClock(), new CapturingLogSink());
        var backend = new ScriptedInputBackend();
        engine.Input.Backend = backend;
        engine.Input.PointerSensitivity = sensitivity;
        engine.Input.InvertPointer = invert;
        backend.Enqueue().PointerAt(100, 100);
        backend.Enqueue().PointerAt(100 + dx, 100).Hold(keys);

        engine.Step(Platform.Input.PointerReferenceFrameTime);
        engine.Step(Platform.Input.PointerReferenceFrameTime);

        Assert.Equal(expected, engine.Input.GetAxis("Mouse X"), 4);
    }

    [Fact]
    public void Invert_and_sensitivity_scale_mouse_Y_but_not_the_scroll_wheel()
    {
        var engine = new Engine(new ManualClock(), new CapturingLogSink());
        var backend = new ScriptedInputBackend();
        engine.Input.Backend = backend;
        engine.Input.PointerSensitivity = 2f;
        engine.Input.InvertPointer = true;
        backend.Enqueue().PointerAt(100, 100);
        var frame = backend.Enqueue().PointerAt(100, 90);
        frame.Scroll = new System.Numerics.Vector2(0f, 1f);

        engine.Step(Platform.Input.PointerReferenceFrameTime);
        engine.Step(Platform.Input.PointerReferenceFrameTime);

        Assert.Equal(-2f, engine.Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.1f, engine.Input.GetAxis("Mouse ScrollWheel"), 4);
    }

    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 10f)]
    public void The_same_pointer_movement_turns_the_same_at_any_frame_rate(float dt)
    {
        var engine = new Engine(new ManualClock(), new CapturingLogSink());
        var backend = new ScriptedInputBackend();
        engine.Input.Backend = backend;
        int frames = (int)MathF.Round(1f / dt);
        float perFrame = 600f / frames; // 600 pixels over one second, in even steps
        float turned = 0f;
        engine.Step(dt);
        for (int i = 0; i < frames; i++)
        {
            backend.Enqueue().PointerMoved(perFrame, 0f);
            engine.Step(dt);
            turned += engine.Input.GetAxis("Mouse X") * dt;
        }

        // 600 px × sensitivity 0.1 per 1/60 s.
        Assert.Equal(600f * 0.1f / 60f, turned, 3);
    }
}
