using Prospector.Platform;

namespace Prospector.Desktop;

/// <summary>What the command line asked the desktop host to do.</summary>
internal sealed class DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public bool ShowHelp { get; set; }
    public bool ShowVersion { get; set; }
    public string Scene { get; set; } = "game";
    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    public bool WidthGiven { get; set; }
    public bool HeightGiven { get; set; }
    /// <summary>Whether --width or --height was given (full screen otherwise takes the monitor's size).</summary>
    public bool SizeGiven => WidthGiven || HeightGiven;
    /// <summary>--fullscreen: full screen for this run, whatever the settings say.</summary>
    public bool Fullscreen { get; set; }
    /// <summary>--windowed: a window for this run, whatever the settings say.</summary>
    public bool Windowed { get; set; }
    /// <summary>--vsync on|off for this run; null leaves it to the settings.</summary>
    public bool? VSync { get; set; }
    public string? DataDir { get; set; }
    /// <summary>Quit after this many frames (0 = run until closed).</summary>
    public int Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>--fixed-clock: the engine's clock moves one fixed step per frame of a --frames run.</summary>
    public bool FixedClock { get; set; }
    public bool DemoDig { get; set; }
    /// <summary>--claim-time: seconds of a new claim's timer in Prospecting, or null for the default.</summary>
    public float? ClaimSeconds { get; set; }
    /// <summary>A moment of the round to play up to and hold (a stage of the processing, or "boulder"), or null.</summary>
    public string? Rehearse { get; set; }
    public LogLevel LogLevel { get; set; } = LogLevel.Info;
    /// <summary>Colour the window is cleared to (null = the renderer's own, a dark shadow tone).</summary>
    public ClearColor? ClearColor { get; set; }
    /// <summary>Viewpoint the scene is drawn from instead of its camera (null = the scene's camera).</summary>
    public ViewPoint? View { get; set; }
}
