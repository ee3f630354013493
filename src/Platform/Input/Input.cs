using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// The engine's input, sampled once at the start of every frame from its <see cref="Backend"/>: keys and pointer
/// buttons held, gone down this frame or gone up this frame; the pointer position and movement; named axes
/// ("Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel") and named buttons ("Jump", "Fire1",
/// "Fire2", "Fire3", "Submit", "Cancel"); the cursor state. Without a backend nothing is ever pressed.
/// Axes are raw: no smoothing, keys give −1, 0 or 1. Main thread only.
/// </summary>
public sealed class Input
{
    private readonly Engine engine;
    private readonly InputFrame frame = new();
    private readonly bool[] keys = new bool[InputFrame.KeyCount];
    private readonly bool[] keysDown = new bool[InputFrame.KeyCount];
    private readonly bool[] keysUp = new bool[InputFrame.KeyCount];
    private readonly bool[] buttons = new bool[InputFrame.PointerButtonCount];
    private readonly bool[] buttonsDown = new bool[InputFrame.PointerButtonCount];
    private readonly bool[] buttonsUp = new bool[InputFrame.PointerButtonCount];
    private readonly Dictionary<string, InputAxisBinding> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, InputButtonBinding> namedButtons = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedUnknownNames = new(StringComparer.Ordinal);
    private IInputBackend? backend;
    private CursorLockMode cursorLockState;
    private bool cursorVisible = true;
    private bool hasPointerPosition;

    internal Input(Engine engine)
    {
        this.engine = engine;
        DefineAxis("Horizontal", new InputAxisBinding
        {
            Positive = KeyCode.D, Negative = KeyCode.A, AltPositive = KeyCode.RightArrow, AltNegative = KeyCode.LeftArrow,
        });
        DefineAxis("Vertical", new InputAxisBinding
        {
            Positive = KeyCode.W, Negative = KeyCode.S, AltPositive = KeyCode.UpArrow, AltNegative = KeyCode.DownArrow,
        });
        // A/D and the left/right arrows turn as well as the pointer, so a player can turn without a mouse.
        DefineAxis("Mouse X", new InputAxisBinding
        {
            Positive = KeyCode.D, Negative = KeyCode.A, AltPositive = KeyCode.RightArrow, AltNegative = KeyCode.LeftArrow,
            Pointer = PointerAxis.X, Sensitivity = 0.1f,
        });
        DefineAxis("Mouse Y", new InputAxisBinding { Pointer = PointerAxis.Y, Sensitivity = 0.1f });
        DefineAxis("Mouse ScrollWheel", new InputAxisBinding { Pointer = PointerAxis.Scroll, Sensitivity = 0.1f });
        DefineButton("Jump", new InputButtonBinding { Keys = [KeyCode.Space] });
        DefineButton("Fire1", new InputButtonBinding { Keys = [KeyCode.LeftControl], PointerButtons = [0] });
        DefineButton("Fire2", new InputButtonBinding { Keys = [KeyCode.LeftAlt], PointerButtons = [1] });
        DefineButton("Fire3", new InputButtonBinding { Keys = [KeyCode.LeftShift], PointerButtons = [2] });
        DefineButton("Submit", new InputButtonBinding { Keys = [KeyCode.Return] });
        DefineButton("Cancel", new InputButtonBinding { Keys = [KeyCode.Escape] });
    }

    /// <summary>The raw input source; null for none. Attaching one applies the current cursor state to it.</summary>
    public IInputBackend? Backend
    {
        get => backend;
        set
        {
            backend = value;
            backend?.ApplyCursor(cursorLockState, cursorVisible);
        }
    }

    /// <summary>Pointer position in screen pixels (origin top-left, y down).</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Pointer movement this frame in pixels (y down).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Scroll movement this frame.</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Whether any key or pointer button is held.</summary>
    public bool AnyKey { get; private set; }

    /// <summary>Whether any key or pointer button went down this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>What the window does with the cursor; the backend applies changes.</summary>
    public CursorLockMode CursorLockState
    {
        get => cursorLockState;
        set
        {
            if (cursorLockState == value) return;
            cursorLockState = value;
            backend?.ApplyCursor(cursorLockState, cursorVisible);
        }
    }

    /// <summary>Whether the cursor is drawn; the backend applies changes.</summary>
    public bool CursorVisible
    {
        get => cursorVisible;
        set
        {
            if (cursorVisible == value) return;
            cursorVisible = value;
            backend?.ApplyCursor(cursorLockState, cursorVisible);
        }
    }

    /// <summary>
    /// The frame time the pointer's part of "Mouse X" and "Mouse Y" is measured against: those axes read the
    /// pointer's movement in pixels (times the axis sensitivity) per 1/60 s, so the same movement of the hand
    /// gives the same total of axis × frame time at 30, 60 or 144 frames a second.
    /// </summary>
    public const float PointerReferenceFrameTime = 1f / 60f;

    /// <summary>
    /// Player's factor on the pointer's part of the "Mouse X" and "Mouse Y" axes (keys and scroll are not scaled);
    /// a non-finite or negative value reads as 0.
    /// </summary>
    public float PointerSensitivity { get; set; } = 1f;

    /// <summary>Reverses the pointer's part of the "Mouse X" and "Mouse Y" axes: the view turns against the pointer.</summary>
    public bool InvertPointer { get; set; }

    /// <summary>Whether <paramref name="key"/> is held this frame; false for codes out of range.</summary>
    public bool GetKey(KeyCode key) => (uint)key < InputFrame.KeyCount && keys[(int)key];

    /// <summary>
    /// Whether <paramref name="key"/> went down this frame (a tap that was down and up again within the frame counts);
    /// false out of range.
    /// </summary>
    public bool GetKeyDown(KeyCode key) => (uint)key < InputFrame.KeyCount && keysDown[(int)key];

    /// <summary>Whether <paramref name="key"/> went up this frame; false out of range.</summary>
    public bool GetKeyUp(KeyCode key) => (uint)key < InputFrame.KeyCount && keysUp[(int)key];

    /// <summary>Whether pointer button 0 (primary), 1 (secondary) or 2 (middle) is held.</summary>
    public bool GetMouseButton(int button) => (uint)button < InputFrame.PointerButtonCount && buttons[button];

    /// <summary>
    /// Whether pointer button 0, 1 or 2 went down this frame (a tap within the frame counts); false for other numbers.
    /// </summary>
    public bool GetMouseButtonDown(int button) => (uint)button < InputFrame.PointerButtonCount && buttonsDown[button];

    /// <summary>Whether pointer button 0, 1 or 2 went up this frame; false for other numbers.</summary>
    public bool GetMouseButtonUp(int button) => (uint)button < InputFrame.PointerButtonCount && buttonsUp[button];

    /// <summary>
    /// The value of a named axis this frame (see <see cref="InputAxisBinding"/>); a value the backend set for the axis
    /// this frame replaces its binding's. An unknown name logs an error (once per name) and reads 0.
    /// </summary>
    public float GetAxis(string axisName)
    {
        if (frame.Axes.TryGetValue(axisName, out float scripted)) return scripted;
        if (!axes.TryGetValue(axisName, out InputAxisBinding? binding))
        {
            ReportUnknown("Input axis \"" + axisName + "\" is not defined.", axisName);
            return 0f;
        }

        float value = 0f;
        if (binding.Positive != KeyCode.None || binding.Negative != KeyCode.None
            || binding.AltPositive != KeyCode.None || binding.AltNegative != KeyCode.None)
        {
            float keysValue = 0f;
            if (GetKey(binding.Positive) || GetKey(binding.AltPositive)) keysValue += 1f;
            if (GetKey(binding.Negative) || GetKey(binding.AltNegative)) keysValue -= 1f;
            value += keysValue;
        }

        float pointerScale = float.IsFinite(PointerSensitivity) && PointerSensitivity > 0f ? PointerSensitivity : 0f;
        if (InvertPointer) pointerScale = -pointerScale;
        // The pointer's part is a rate, like the keys': its movement per reference frame. A turn of
        // axis × speed × frame time then follows the hand the same at any frame rate.
        float dt = engine.Time.UnscaledDeltaTime;
        if (dt > 0f) pointerScale *= PointerReferenceFrameTime / dt;
        value += binding.Pointer switch
        {
            PointerAxis.X => MouseDelta.X * binding.Sensitivity * pointerScale,
            PointerAxis.Y => -MouseDelta.Y * binding.Sensitivity * pointerScale,
            PointerAxis.Scroll => MouseScrollDelta.Y * binding.Sensitivity,
            _ => 0f,
        };
        return value;
    }

    /// <summary>Same as <see cref="GetAxis"/>: axes are not smoothed.</summary>
    public float GetAxisRaw(string axisName) => GetAxis(axisName);

    /// <summary>Whether a named button is held; an unknown name logs an error (once) and reads false.</summary>
    public bool GetButton(string buttonName) => ReadButton(buttonName, keys, buttons);

    /// <summary>
    /// Whether one of a named button's keys or pointer buttons went down this frame; an unknown name logs an error
    /// (once) and reads false.
    /// </summary>
    public bool GetButtonDown(string buttonName) => ReadButton(buttonName, keysDown, buttonsDown);

    /// <summary>
    /// Whether one of a named button's keys or pointer buttons went up this frame; an unknown name logs an error (once)
    /// and reads false.
    /// </summary>
    public bool GetButtonUp(string buttonName) => ReadButton(buttonName, keysUp, buttonsUp);

    /// <summary>Adds or replaces a named axis.</summary>
    public void DefineAxis(string name, InputAxisBinding binding)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(binding);
        axes[name] = binding;
    }

    /// <summary>Adds or replaces a named button.</summary>
    public void DefineButton(string name, InputButtonBinding binding)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(binding);
        namedButtons[name] = binding;
    }

    /// <summary>Samples the backend; the engine calls it at the start of every frame.</summary>
    internal void Update()
    {
        Vector2 lastPosition = MousePosition;
        frame.Clear(lastPosition);
        backend?.Poll(frame);

        bool any = false, anyDown = false;
        for (int k = 0; k < InputFrame.KeyCount; k++)
        {
            bool was = keys[k], now = frame.KeysHeld[k];
            keysDown[k] = (now && !was) || frame.KeysPressed[k];
            keysUp[k] = (!now && was) || frame.KeysReleased[k];
            keys[k] = now;
            any |= now;
            anyDown |= keysDown[k];
        }

        for (int b = 0; b < InputFrame.PointerButtonCount; b++)
        {
            bool was = buttons[b], now = frame.ButtonsHeld[b];
            buttonsDown[b] = (now && !was) || frame.ButtonsPressed[b];
            buttonsUp[b] = (!now && was) || frame.ButtonsReleased[b];
            buttons[b] = now;
            any |= now;
            anyDown |= buttonsDown[b];
        }

        AnyKey = any;
        AnyKeyDown = anyDown;
        MousePosition = frame.PointerPosition;
        // The first reported position is a jump from nowhere, not a movement.
        MouseDelta = frame.PointerDelta ?? (hasPointerPosition ? frame.PointerPosition - lastPosition : Vector2.Zero);
        hasPointerPosition = true;
        MouseScrollDelta = frame.ScrollDelta;
    }

    private bool ReadButton(string name, bool[] keyStates, bool[] buttonStates)
    {
        if (!namedButtons.TryGetValue(name, out InputButtonBinding? binding))
        {
            ReportUnknown("Input button \"" + name + "\" is not defined.", name);
            return false;
        }

        foreach (KeyCode key in binding.Keys)
        {
            if ((uint)key < InputFrame.KeyCount && keyStates[(int)key]) return true;
        }

        foreach (int button in binding.PointerButtons)
        {
            if ((uint)button < InputFrame.PointerButtonCount && buttonStates[button]) return true;
        }

        return false;
    }

    private void ReportUnknown(string message, string name)
    {
        if (reportedUnknownNames.Add(name)) engine.Log.Error(message);
    }
}
