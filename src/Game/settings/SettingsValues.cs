namespace Prospector.Game;

/// <summary>
/// The player's settings, one immutable set of values: mouse sensitivity and invert, master volume, full screen,
/// vertical sync and the window's size. <see cref="Clamped"/> brings any set into the ranges below.
/// </summary>
public sealed record SettingsValues
{
    public const float MinMouseSensitivity = 0.1f;
    public const float MaxMouseSensitivity = 10f;
    public const float MinMasterVolume = 0f;
    public const float MaxMasterVolume = 1f;

    /// <summary>Smallest window the UI fits: its 1280×720 layout at half size.</summary>
    public const int MinWindowWidth = 640;
    public const int MinWindowHeight = 360;
    public const int MaxWindowSize = 16384;

    public static SettingsValues Defaults { get; } = new();

    /// <summary>Factor on the pointer's turning (1 = as designed).</summary>
    public float MouseSensitivity { get; init; } = 1f;

    /// <summary>The view turns against the pointer.</summary>
    public bool InvertMouse { get; init; }

    /// <summary>Loudness of all sound, 0 (silent) to 1 (full).</summary>
    public float MasterVolume { get; init; } = 1f;

    public bool Fullscreen { get; init; }

    public bool VSync { get; init; } = true;

    /// <summary>Size of the window when not in full screen, in pixels.</summary>
    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    /// <summary>These values with every number inside its range (a non-finite number takes its default).</summary>
    public SettingsValues Clamped() => this with
    {
        MouseSensitivity = Clamp(MouseSensitivity, MinMouseSensitivity, MaxMouseSensitivity, Defaults.MouseSensitivity),
        MasterVolume = Clamp(MasterVolume, MinMasterVolume, MaxMasterVolume, Defaults.MasterVolume),
        WindowWidth = Math.Clamp(WindowWidth, MinWindowWidth, MaxWindowSize),
        WindowHeight = Math.Clamp(WindowHeight, MinWindowHeight, MaxWindowSize),
    };

    private static float Clamp(float value, float min, float max, float fallback) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
}
