namespace Prospector.Game;

/// <summary>How the next load of Prospecting starts.</summary>
public enum ClaimStartMode
{
    /// <summary>Continue the saved claim, or start a fresh one when there is none (or it cannot be read).</summary>
    Continue,

    /// <summary>Delete the saved claim and start a fresh one (the best score is kept).</summary>
    New,
}
