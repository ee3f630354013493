namespace Prospector.Platform;

/// <summary>
/// A named state of an <see cref="AnimatorController"/>: plays its clip (or nothing) at <see cref="Speed"/>. When a
/// clip that does not loop ends, the animator moves on to <see cref="NextState"/> if one is named, or holds the
/// clip's last pose.
/// </summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    /// <summary>The state's name.</summary>
    public string Name { get; }

    /// <summary>The clip the state plays, or null.</summary>
    public AnimationClip? Clip { get; }

    /// <summary>Playback speed factor of the clip (times the animator's own speed).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state entered when the clip ends (clips that do not loop only); null to stay.</summary>
    public string? NextState { get; set; }
}
