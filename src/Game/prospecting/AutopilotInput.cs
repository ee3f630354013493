using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// An input backend that passes on another one's input and adds what <see cref="ProspectingAutopilot"/> asks for
/// this frame: the walk key, a turn on "Mouse X" or "Vertical", and the secondary (dig) button.
/// </summary>
public sealed class AutopilotInput : IInputBackend
{
    private readonly IInputBackend? inner;
    private bool digHeld;

    public AutopilotInput(IInputBackend? inner)
    {
        this.inner = inner;
    }

    /// <summary>Hold the walk key.</summary>
    public bool Walk { get; set; }

    /// <summary>Walk backwards.</summary>
    public bool Back { get; set; }

    /// <summary>Value of the "Mouse X" turn axis.</summary>
    public float Turn { get; set; }

    /// <summary>Hold the secondary button.</summary>
    public bool Dig { get; set; }

    public void Poll(InputFrame frame)
    {
        inner?.Poll(frame);
        if (Walk)
            frame.SetKey(KeyCode.W);
        if (Back)
            frame.SetAxis("Vertical", -1f);
        if (Turn != 0f)
            frame.SetAxis("Mouse X", Turn);
        if (Dig)
        {
            frame.SetPointerButton(1);
            if (!digHeld)
                frame.AddPointerPress(1);
        }
        else if (digHeld)
        {
            frame.AddPointerRelease(1);
        }
        digHeld = Dig;
    }

    public void ApplyCursor(CursorLockMode mode, bool visible) => inner?.ApplyCursor(mode, visible);
}
