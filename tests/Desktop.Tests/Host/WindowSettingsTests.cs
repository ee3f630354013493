/*
 * Checks how command-line options are laid over saved settings. The arguments are parsed first,
 * then Override yields the settings for this run, and StartSize derives the size to open the
 * window with from that result.
 */
using Prospector.Game;

namespace Prospector.Desktop.Tests.Host;

/// <summary>The command line over the saved settings: each option overrides its own field only.</summary>
public class WindowSettingsTests
{
    /// <summary>
    /// Saved as full screen with vsync off, so that --windowed and --vsync on each have a value to
    /// change.
    /// </summary>
    private static readonly SettingsValues Saved = SettingsValues.Defaults with
    {
        Fullscreen = true, VSync = false, WindowWidth = 1600, WindowHeight = 900, MouseSensitivity = 2f,
    };

    /// <summary>
    /// Giving just a width keeps the saved height, so 800 × 900 comes out. It also sets the opening
    /// size although the run stays full screen; without a given size, full screen opens at 0 × 0.
    /// </summary>
    public static TheoryData<string[], bool, bool, int, int, int, int> Cases => new()
    {
        // args → full screen, vsync, window size, opening size (0 × 0: the monitor's)
        { [], true, false, 1600, 900, 0, 0 },
        { ["--windowed"], false, false, 1600, 900, 1600, 900 },
        { ["--vsync", "on"], true, true, 1600, 900, 0, 0 },
        { ["--width", "800"], true, false, 800, 900, 800, 900 },
        { ["--windowed", "--width", "800", "--height", "500"], false, false, 800, 500, 800, 500 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Command_line_overrides_its_fields_only(string[] args, bool fullscreen, bool vsync, int width, int height, int openWidth, int openHeight)
    {
        Assert.True(CommandLineParser.TryParse(args, out DesktopOptions options, out string? error), error);
        var window = new WindowSettings(options);
        SettingsValues run = window.Override(Saved);
        Assert.Equal((fullscreen, vsync, width, height), (run.Fullscreen, run.VSync, run.WindowWidth, run.WindowHeight));
        // No row names the mouse sensitivity, so it must come through unchanged.
        Assert.Equal(Saved.MouseSensitivity, run.MouseSensitivity);
        Assert.Equal((openWidth, openHeight), window.StartSize(run));
    }
}
