using Prospector.Platform;

namespace Prospector.Desktop;

/// <summary>A scripted pointer that stands in for the window's (for the sandbox's self-running dig).</summary>
internal interface IPointerScript
{
    /// <summary>Writes this frame's pointer position, buttons and keys into <paramref name="frame"/>.</summary>
    void Apply(InputFrame frame);
}
