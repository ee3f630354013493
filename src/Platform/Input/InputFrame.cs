using System.Numerics;

namespace Prospector.Platform;

/// <summary>The raw input of one frame as a backend reports it; reused from frame to frame.</summary>
public sealed class InputFrame
{
    /// <summary>Key codes are below this bound.</summary>
    public const int KeyCount = 512;

    /// <summary>Pointer buttons 0 (primary), 1 (secondary) and 2 (middle).</summary>
    public const int PointerButtonCount = 3;

    internal readonly bool[] KeysHeld = new bool[KeyCount];
    internal readonly bool[] KeysPressed = new bool[KeyCount];
    internal readonly bool[] KeysReleased = new bool[KeyCount];
    internal readonly bool[] ButtonsHeld = new bool[PointerButtonCount];
    internal readonly bool[] ButtonsPressed = new bool[PointerButtonCount];
    internal readonly bool[] ButtonsReleased = new bool[PointerButtonCount];
    internal readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);

    /// <summary>Pointer position in screen pixels (origin top-left, y down).</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Pointer movement since the last frame; when not set, the change of <see cref="PointerPosition"/>.</summary>
    public Vector2? PointerDelta { get; set; }

    /// <summary>Scroll movement this frame (y: away from the user positive).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>Marks a key as held now.</summary>
    public void SetKey(KeyCode key, bool held = true)
    {
        if ((uint)key < KeyCount) KeysHeld[(int)key] = held;
    }

    /// <summary>Records that a key went down since the last frame (even if it is up again already).</summary>
    public void AddKeyPress(KeyCode key)
    {
        if ((uint)key < KeyCount) KeysPressed[(int)key] = true;
    }

    /// <summary>Records that a key went up since the last frame.</summary>
    public void AddKeyRelease(KeyCode key)
    {
        if ((uint)key < KeyCount) KeysReleased[(int)key] = true;
    }

    /// <summary>Marks pointer button 0, 1 or 2 as held now; other numbers are ignored.</summary>
    public void SetPointerButton(int button, bool held = true)
    {
        if ((uint)button < PointerButtonCount) ButtonsHeld[button] = held;
    }

    /// <summary>
    /// Records that a pointer button went down since the last frame (even if it is up again already); other numbers are
    /// ignored.
    /// </summary>
    public void AddPointerPress(int button)
    {
        if ((uint)button < PointerButtonCount) ButtonsPressed[button] = true;
    }

    /// <summary>Records that a pointer button went up since the last frame; other numbers are ignored.</summary>
    public void AddPointerRelease(int button)
    {
        if ((uint)button < PointerButtonCount) ButtonsReleased[button] = true;
    }

    /// <summary>Gives a named axis this value for the frame, in place of what its binding would read.</summary>
    public void SetAxis(string name, float value) => Axes[name] = value;

    internal void Clear(Vector2 lastPointerPosition)
    {
        Array.Clear(KeysHeld);
        Array.Clear(KeysPressed);
        Array.Clear(KeysReleased);
        Array.Clear(ButtonsHeld);
        Array.Clear(ButtonsPressed);
        Array.Clear(ButtonsReleased);
        Axes.Clear();
        PointerPosition = lastPointerPosition;
        PointerDelta = null;
        ScrollDelta = Vector2.Zero;
    }
}
