using System.Numerics;
using Prospector.Platform;
using Raylib_cs;

namespace Prospector.Desktop.Input;

/// <summary>
/// The window's keyboard and pointer as the engine's input backend. Keys are reported under their
/// <see cref="KeyCode"/>s, so the engine's bindings give "Horizontal" (A/D, arrows), "Vertical" (W/S, arrows),
/// "Mouse X"/"Mouse Y" (pointer movement) and "Jump" (Space). Esc and F3 belong to the host (pause menu,
/// overlay) and are not passed on. Cursor locking hides the cursor and reports unbounded movement.
/// </summary>
internal sealed class RaylibInputBackend : IInputBackend
{
    /// <summary>Our key codes and raylib's, pair by pair.</summary>
    internal static readonly (KeyCode Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    /// <summary>When set, replaces the window's pointer (the sandbox's scripted digging drives it).</summary>
    public IPointerScript? PointerScript { get; set; }

    public void Poll(InputFrame frame)
    {
        IPointerScript? script = PointerScript;
        if (script is not null)
        {
            script.Apply(frame);
            return;
        }

        frame.PointerPosition = Raylib.GetMousePosition();
        frame.PointerDelta = Raylib.GetMouseDelta();

        foreach ((KeyCode key, KeyboardKey rl) in KeyMap)
        {
            if (Raylib.IsKeyDown(rl)) frame.SetKey(key);
            if (Raylib.IsKeyPressed(rl)) frame.AddKeyPress(key);
            if (Raylib.IsKeyReleased(rl)) frame.AddKeyRelease(key);
        }

        for (int b = 0; b < Buttons.Length; b++)
        {
            if (Raylib.IsMouseButtonDown(Buttons[b])) frame.SetPointerButton(b);
            if (Raylib.IsMouseButtonPressed(Buttons[b])) frame.AddPointerPress(b);
            if (Raylib.IsMouseButtonReleased(Buttons[b])) frame.AddPointerRelease(b);
        }

        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        frame.ScrollDelta = wheel;
    }

    public void ApplyCursor(CursorLockMode mode, bool visible)
    {
        if (!Raylib.IsWindowReady()) return;
        if (mode == CursorLockMode.Locked)
        {
            Raylib.DisableCursor();
            return;
        }
        // raylib has no confined mode; the cursor stays free (and shown or hidden as asked).
        if (Raylib.IsCursorHidden()) Raylib.EnableCursor();
        if (visible) Raylib.ShowCursor();
        else Raylib.HideCursor();
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.LeftSuper, KeyboardKey.LeftSuper),
            (KeyCode.RightSuper, KeyboardKey.RightSuper), (KeyCode.CapsLock, KeyboardKey.CapsLock),
        };
        for (int d = 0; d <= 9; d++) map.Add((KeyCode.Alpha0 + d, KeyboardKey.Zero + d));
        for (int c = 0; c < 26; c++) map.Add((KeyCode.A + c, KeyboardKey.A + c));
        // F3 opens the host's overlay; the other function keys go to the game.
        for (int f = 0; f < 12; f++)
            if (f != 2) map.Add((KeyCode.F1 + f, KeyboardKey.F1 + f));
        return map.ToArray();
    }
}
