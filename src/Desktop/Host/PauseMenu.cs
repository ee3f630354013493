using System.Numerics;
using Prospector.Game;
using Prospector.Platform;
using Color = Raylib_cs.Color;
using Raylib = Raylib_cs.Raylib;
using Rectangle = Raylib_cs.Rectangle;
using MouseButton = Raylib_cs.MouseButton;

namespace Prospector.Desktop;

/// <summary>
/// The Esc menu: Resume, Settings and Quit buttons over a dimmed frame. While open, the game's time stands still.
/// It is laid out for 1280×720 and scaled with the window like the game's menus.
/// </summary>
internal sealed class PauseMenu
{
    public const int ButtonWidth = 240;
    public const int ButtonHeight = 48;
    private const int ButtonGap = 16;

    public bool IsOpen { get; private set; }

    public void Open() => IsOpen = true;

    public void Close() => IsOpen = false;

    public static float Scale(int width, int height) => Canvas.ScaleFor(SettingsMenu.ReferenceResolution, width, height);

    /// <summary>The rectangle of button <paramref name="index"/> (0 Resume, 1 Settings, 2 Quit) on a screen of that size.</summary>
    public static Rectangle ButtonRect(int index, int width, int height)
    {
        float s = Scale(width, height);
        float w = ButtonWidth * s, h = ButtonHeight * s;
        float top = height / 2f - (1.5f * ButtonHeight + ButtonGap) * s;
        return new Rectangle(width / 2f - w / 2f, top + index * (ButtonHeight + ButtonGap) * s, w, h);
    }

    public static Rectangle ResumeRect(int width, int height) => ButtonRect(0, width, height);

    public static Rectangle SettingsRect(int width, int height) => ButtonRect(1, width, height);

    public static Rectangle QuitRect(int width, int height) => ButtonRect(2, width, height);

    /// <summary>
    /// Draws the menu and handles its clicks; returns the action chosen this frame. With <paramref name="shown"/>
    /// false (the Settings menu opened from it is on screen) it stays open but draws nothing.
    /// </summary>
    public PauseAction DrawAndHandle(int width, int height, bool shown = true)
    {
        if (!IsOpen || !shown) return PauseAction.None;
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 140));
        float s = Scale(width, height);
        const string title = "Paused";
        int titleSize = Math.Max((int)MathF.Round(40 * s), 10);
        Raylib.DrawText(title, width / 2 - Raylib.MeasureText(title, titleSize) / 2, (int)(ResumeRect(width, height).Y - 80 * s), titleSize, Color.RayWhite);

        Vector2 mouse = Raylib.GetMousePosition();
        bool clicked = Raylib.IsMouseButtonPressed(MouseButton.Left);
        int labelSize = Math.Max((int)MathF.Round(24 * s), 10);
        if (Button(ResumeRect(width, height), "Resume", labelSize, mouse, clicked))
        {
            Close();
            return PauseAction.Resume;
        }
        if (Button(SettingsRect(width, height), "Settings", labelSize, mouse, clicked)) return PauseAction.Settings;
        if (Button(QuitRect(width, height), "Quit", labelSize, mouse, clicked)) return PauseAction.Quit;
        return PauseAction.None;
    }

    private static bool Button(Rectangle r, string label, int size, Vector2 mouse, bool clicked)
    {
        bool hover = Raylib.CheckCollisionPointRec(mouse, r);
        Raylib.DrawRectangleRec(r, hover ? new Color(90, 110, 140, 235) : new Color(50, 60, 80, 225));
        Raylib.DrawRectangleLinesEx(r, 2f, new Color(200, 210, 230, 255));
        Raylib.DrawText(label, (int)(r.X + r.Width / 2 - Raylib.MeasureText(label, size) / 2f), (int)(r.Y + r.Height / 2 - size / 2f), size, Color.RayWhite);
        return hover && clicked;
    }
}
