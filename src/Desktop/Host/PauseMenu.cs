using System.Numerics;
using Raylib_cs;

namespace Prospector.Desktop.Host;

/// <summary>The Esc menu: Resume and Quit buttons over a dimmed frame. While open, the game's time stands still.</summary>
internal sealed class PauseMenu
{
    public const int ButtonWidth = 240;
    public const int ButtonHeight = 48;

    public bool IsOpen { get; private set; }

    public void Open() => IsOpen = true;

    public void Close() => IsOpen = false;

    public static Rectangle ResumeRect(int width, int height) =>
        new(width / 2f - ButtonWidth / 2f, height / 2f - ButtonHeight - 8f, ButtonWidth, ButtonHeight);

    public static Rectangle QuitRect(int width, int height) =>
        new(width / 2f - ButtonWidth / 2f, height / 2f + 8f, ButtonWidth, ButtonHeight);

    /// <summary>Draws the menu and handles its clicks; returns the action chosen this frame.</summary>
    public PauseAction DrawAndHandle(int width, int height)
    {
        if (!IsOpen) return PauseAction.None;
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 140));
        const string title = "Paused";
        int titleSize = 40;
        Raylib.DrawText(title, width / 2 - Raylib.MeasureText(title, titleSize) / 2, height / 2 - 130, titleSize, Color.RayWhite);

        Vector2 mouse = Raylib.GetMousePosition();
        bool clicked = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (Button(ResumeRect(width, height), "Resume", mouse, clicked))
        {
            Close();
            return PauseAction.Resume;
        }
        if (Button(QuitRect(width, height), "Quit", mouse, clicked)) return PauseAction.Quit;
        return PauseAction.None;
    }

    private static bool Button(Rectangle r, string label, Vector2 mouse, bool clicked)
    {
        bool hover = Raylib.CheckCollisionPointRec(mouse, r);
        Raylib.DrawRectangleRec(r, hover ? new Color(90, 110, 140, 235) : new Color(50, 60, 80, 225));
        Raylib.DrawRectangleLinesEx(r, 2f, new Color(200, 210, 230, 255));
        const int size = 24;
        Raylib.DrawText(label, (int)(r.X + r.Width / 2 - Raylib.MeasureText(label, size) / 2f), (int)(r.Y + r.Height / 2 - size / 2f), size, Color.RayWhite);
        return hover && clicked;
    }
}
