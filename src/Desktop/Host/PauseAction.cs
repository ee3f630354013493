namespace Prospector.Desktop;

/// <summary>What the pause menu asked for in a frame.</summary>
internal enum PauseAction
{
    None,
    Resume,
    Settings,
    Quit,
}
