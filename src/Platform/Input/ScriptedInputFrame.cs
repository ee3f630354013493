using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// One frame of scripted input: what is held, what is tapped (down and up within the frame), axis values and the
/// pointer. The methods return the frame so a script reads as one line per frame.
/// </summary>
public sealed class ScriptedInputFrame
{
    /// <summary>Keys held during the frame.</summary>
    public HashSet<KeyCode> Keys { get; } = new();
    /// <summary>Keys that go down and up within the frame: down and up both read true for that one frame.</summary>
    public HashSet<KeyCode> TappedKeys { get; } = new();
    /// <summary>Pointer buttons (0, 1, 2) held during the frame.</summary>
    public HashSet<int> PointerButtons { get; } = new();
    /// <summary>Pointer buttons that go down and up within the frame.</summary>
    public HashSet<int> TappedPointerButtons { get; } = new();
    /// <summary>Axis values that replace what the named axes' bindings would read this frame.</summary>
    public Dictionary<string, float> Axes { get; } = new(StringComparer.Ordinal);

    /// <summary>Pointer position in screen pixels; null keeps the last one.</summary>
    public Vector2? PointerPosition { get; set; }

    /// <summary>Pointer movement; null derives it from the position.</summary>
    public Vector2? PointerDelta { get; set; }

    /// <summary>Scroll movement during the frame (y: away from the user positive).</summary>
    public Vector2 Scroll { get; set; }

    /// <summary>Holds keys during this frame.</summary>
    public ScriptedInputFrame Hold(params KeyCode[] keys)
    {
        Keys.UnionWith(keys);
        return this;
    }

    /// <summary>Presses and releases a key within this frame.</summary>
    public ScriptedInputFrame Tap(KeyCode key)
    {
        TappedKeys.Add(key);
        return this;
    }

    /// <summary>Holds pointer button 0, 1 or 2 during this frame.</summary>
    public ScriptedInputFrame HoldPointer(int button)
    {
        PointerButtons.Add(button);
        return this;
    }

    /// <summary>Presses and releases a pointer button within this frame.</summary>
    public ScriptedInputFrame TapPointer(int button)
    {
        TappedPointerButtons.Add(button);
        return this;
    }

    /// <summary>Gives a named axis this value for the frame, in place of its binding.</summary>
    public ScriptedInputFrame Axis(string name, float value)
    {
        Axes[name] = value;
        return this;
    }

    /// <summary>Puts the pointer at a screen position in pixels (origin top-left, y down).</summary>
    public ScriptedInputFrame PointerAt(float x, float y)
    {
        PointerPosition = new Vector2(x, y);
        return this;
    }

    /// <summary>Reports a pointer movement in pixels (y down) for the frame, whatever the position does.</summary>
    public ScriptedInputFrame PointerMoved(float dx, float dy)
    {
        PointerDelta = new Vector2(dx, dy);
        return this;
    }

    internal void WriteTo(InputFrame frame)
    {
        foreach (KeyCode key in Keys) frame.SetKey(key);
        foreach (KeyCode key in TappedKeys)
        {
            frame.AddKeyPress(key);
            frame.AddKeyRelease(key);
        }

        foreach (int button in PointerButtons) frame.SetPointerButton(button);
        foreach (int button in TappedPointerButtons)
        {
            frame.AddPointerPress(button);
            frame.AddPointerRelease(button);
        }

        foreach (KeyValuePair<string, float> axis in Axes) frame.SetAxis(axis.Key, axis.Value);
        if (PointerPosition is { } position) frame.PointerPosition = position;
        frame.PointerDelta = PointerDelta;
        frame.ScrollDelta = Scroll;
    }
}
