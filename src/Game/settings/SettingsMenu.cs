using System.Globalization;
using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// The Settings menu, opened from the main menu and from the pause menu: mouse sensitivity, invert mouse, master
/// volume, full screen, vertical sync and the window size, each changed by its buttons and saved at once through
/// <see cref="GameSettings"/>. It lives on its own canvas above the game's menus and survives scene loads.
/// </summary>
public sealed partial class SettingsMenu : Component
{
    /// <summary>Steps of the mouse sensitivity buttons.</summary>
    public static readonly float[] SensitivitySteps = [0.1f, 0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 2f, 3f, 4f, 5f, 7.5f, 10f];

    /// <summary>Window sizes the size buttons step through (16:9 and the 16:10 800×500).</summary>
    public static readonly (int Width, int Height)[] WindowSizes =
        [(640, 360), (800, 500), (1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>The volume buttons step by a tenth.</summary>
    public const float VolumeSteps = 10f;

    private static readonly EngineLocal<SettingsMenu> current = new();

    private GameSettings? settings;
    private SceneObject? panel;
    private Action? onClosed;

    /// <summary>The engine's Settings menu, once the host has built it.</summary>
    public static SettingsMenu? instance
    {
        get => current.Value;
        set => current.Value = value;
    }

    public bool IsOpen => panel is not null && panel.ActiveSelf;

    /// <summary>The canvas the menu is drawn on (the host feeds it the pointer while the game is paused).</summary>
    public Canvas? Canvas { get; private set; }

    /// <summary>Shows the menu; <paramref name="closed"/> runs when it is closed again.</summary>
    public void Open(Action? closed = null)
    {
        onClosed = closed;
        Refresh();
        panel?.SetActive(true);
    }

    /// <summary>Hides the menu (the Back button) and runs what <see cref="Open"/> was given.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        panel?.SetActive(false);
        Action? then = onClosed;
        onClosed = null;
        then?.Invoke();
    }

    /// <summary>Steps the mouse sensitivity to the next value up (+1) or down (−1).</summary>
    public void StepSensitivity(int direction) => Change(v => v with
    {
        MouseSensitivity = StepThrough(SensitivitySteps, v.MouseSensitivity, direction),
    });

    public void ToggleInvertMouse() => Change(v => v with { InvertMouse = !v.InvertMouse });

    /// <summary>Steps the master volume by a tenth, up (+1) or down (−1).</summary>
    public void StepVolume(int direction) => Change(v => v with
    {
        MasterVolume = Math.Clamp((MathF.Round(v.MasterVolume * VolumeSteps) + direction) / VolumeSteps, 0f, 1f),
    });

    public void ToggleFullscreen() => Change(v => v with { Fullscreen = !v.Fullscreen });

    public void ToggleVSync() => Change(v => v with { VSync = !v.VSync });

    /// <summary>Steps the window size to the next listed size up (+1) or down (−1) from the current one.</summary>
    public void StepWindowSize(int direction)
    {
        if (settings is null) return;
        SettingsValues now = settings.Current;
        int area = now.WindowWidth * now.WindowHeight;
        (int Width, int Height) next = (now.WindowWidth, now.WindowHeight);
        if (direction > 0)
        {
            foreach ((int w, int h) in WindowSizes)
            {
                if (w * h > area) { next = (w, h); break; }
            }
        }
        else
        {
            for (int i = WindowSizes.Length - 1; i >= 0; i--)
            {
                if (WindowSizes[i].Width * WindowSizes[i].Height < area) { next = WindowSizes[i]; break; }
            }
        }
        Change(v => v with { WindowWidth = next.Width, WindowHeight = next.Height });
    }

    /// <summary>The next value of a sorted list above (+1) or below (−1) <paramref name="value"/>; the end value at the ends.</summary>
    public static float StepThrough(float[] steps, float value, int direction)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (direction > 0)
        {
            foreach (float s in steps)
                if (s > value + 1e-4f) return s;
            return steps[^1];
        }
        for (int i = steps.Length - 1; i >= 0; i--)
            if (steps[i] < value - 1e-4f) return steps[i];
        return steps[0];
    }

    protected override void OnDestroy()
    {
        if (settings is not null) settings.Changed -= OnSettingsChanged;
    }

    private void Change(Func<SettingsValues, SettingsValues> edit) => settings?.Change(edit);

    private void OnSettingsChanged(SettingsValues before, SettingsValues after) => Refresh();

    private void Refresh()
    {
        if (settings is null) return;
        SettingsValues v = settings.Current;
        SetText(sensitivityText, v.MouseSensitivity.ToString("0.##", CultureInfo.InvariantCulture));
        SetText(invertText, OnOff(v.InvertMouse));
        SetText(volumeText, ((int)MathF.Round(v.MasterVolume * 100f)).ToString(CultureInfo.InvariantCulture) + " %");
        SetText(fullscreenText, OnOff(v.Fullscreen));
        SetText(vsyncText, OnOff(v.VSync));
        SetText(sizeText, v.WindowWidth.ToString(CultureInfo.InvariantCulture) + " x " + v.WindowHeight.ToString(CultureInfo.InvariantCulture));
    }

    private static string OnOff(bool on) => on ? "On" : "Off";

    private static void SetText(Text? text, string content)
    {
        if (text is not null) text.Content = content;
    }

    /// <summary>Where a row's label and controls sit, in the canvas's 1280×720 layout.</summary>
    private static Vector2 RowAt(int row) => new(0f, -160f + row * 62f);
}
