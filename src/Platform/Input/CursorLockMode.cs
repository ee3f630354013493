namespace Prospector.Platform;

/// <summary>What the window does with the pointer cursor.</summary>
public enum CursorLockMode
{
    /// <summary>The cursor moves freely.</summary>
    None = 0,
    /// <summary>The cursor is held in place (hidden); only its movement is reported.</summary>
    Locked = 1,
    /// <summary>The cursor cannot leave the game window.</summary>
    Confined = 2,
}
