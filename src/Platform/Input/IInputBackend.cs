namespace Prospector.Platform;

/// <summary>
/// The source of raw input: a window's keyboard and pointer, or a script. The engine's <see cref="Input"/> calls
/// <see cref="Poll"/> once at the start of every frame, before any component step.
/// </summary>
public interface IInputBackend
{
    /// <summary>
    /// Reports this frame's raw state into <paramref name="frame"/>, which arrives cleared: the keys and pointer
    /// buttons held now, presses and releases that happened since the last poll (so a tap within one frame is not
    /// lost), the pointer position in screen pixels (origin top-left, y down) and, optionally, its movement, the
    /// scroll movement and direct axis values (a gamepad stick, a script).
    /// </summary>
    void Poll(InputFrame frame);

    /// <summary>Applies the cursor state the game asks for; called when it changes and when the backend is attached.</summary>
    void ApplyCursor(CursorLockMode mode, bool visible);
}
