using Prospector.Game;
using Raylib_cs;

namespace Prospector.Desktop;

/// <summary>
/// The window's side of the player's settings: the command line's overrides for this run, the flags and size the
/// window opens with, changes from the Settings menu (full screen, vertical sync, size) and the minimum size the
/// UI fits, held even where the window manager ignores the hint.
/// </summary>
internal sealed class WindowSettings
{
    private readonly DesktopOptions options;

    public WindowSettings(DesktopOptions options) => this.options = options;

    /// <summary>The command line's values over the saved ones, for this run only.</summary>
    public SettingsValues Override(SettingsValues saved) => saved with
    {
        Fullscreen = options.Fullscreen || (!options.Windowed && saved.Fullscreen),
        VSync = options.VSync ?? saved.VSync,
        WindowWidth = options.WidthGiven ? options.Width : saved.WindowWidth,
        WindowHeight = options.HeightGiven ? options.Height : saved.WindowHeight,
    };

    public static ConfigFlags StartFlags(SettingsValues values)
    {
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (values.VSync) flags |= ConfigFlags.VSyncHint;
        if (values.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        return flags;
    }

    /// <summary>Opening size; 0 × 0 (the monitor's size) for full screen unless the command line gave a size.</summary>
    public (int Width, int Height) StartSize(SettingsValues values) =>
        values.Fullscreen && !options.SizeGiven ? (0, 0) : (values.WindowWidth, values.WindowHeight);

    /// <summary>Applies a change made in the Settings menu to the open window.</summary>
    public static void Apply(SettingsValues before, SettingsValues after)
    {
        if (before.VSync != after.VSync)
        {
            if (after.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (before.Fullscreen != after.Fullscreen)
        {
            if (after.Fullscreen)
            {
                int monitor = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            }
            if (Raylib.IsWindowFullscreen() != after.Fullscreen) Raylib.ToggleFullscreen();
            if (!after.Fullscreen) Raylib.SetWindowSize(after.WindowWidth, after.WindowHeight);
        }
        else if (!after.Fullscreen && (before.WindowWidth != after.WindowWidth || before.WindowHeight != after.WindowHeight))
        {
            Raylib.SetWindowSize(after.WindowWidth, after.WindowHeight);
        }
    }

    /// <summary>Grows a window that was made smaller than the UI fits (a window manager may ignore the minimum).</summary>
    public static void HoldMinimumSize()
    {
        if (Raylib.IsWindowFullscreen()) return;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (width >= SettingsValues.MinWindowWidth && height >= SettingsValues.MinWindowHeight) return;
        Raylib.SetWindowSize(Math.Max(width, SettingsValues.MinWindowWidth), Math.Max(height, SettingsValues.MinWindowHeight));
    }
}
