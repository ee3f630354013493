namespace Prospector.Platform;

/// <summary>How a <see cref="CameraBrain"/> moves from one live camera to the next.</summary>
public enum CameraBlendStyle
{
    /// <summary>Jump at once.</summary>
    Cut = 0,
    /// <summary>Constant speed over the blend time.</summary>
    Linear = 1,
    /// <summary>Smooth start and stop (smoothstep) over the blend time.</summary>
    EaseInOut = 2,
}
