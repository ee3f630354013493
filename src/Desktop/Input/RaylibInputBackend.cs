using System.Numerics;
using Prospector.Platform;
using Raylib_cs;

namespace Prospector.Desktop;

/// <summary>
/// The window's keyboard and pointer as the engine's input backend. Keys are reported under their
/// <see cref="KeyCode"/>s, so the engine's bindings give "Horizontal" (A/D, arrows), "Vertical" (W/S, arrows),
/// "Mouse X"/"Mouse Y" (pointer movement) and "Jump" (Space). Esc and F3 belong to the host (pause menu,
/// overlay) and are not passed on. A locked cursor is captured: hidden, held by the window, and reported as
/// unbounded relative movement, so turning never stops at the screen's edge. The host suspends the capture while a
/// menu of its own is open or the window is not focused; the game's wish comes back when that ends.
/// </summary>
internal sealed class RaylibInputBackend : IInputBackend
{
    /// <summary>Our key codes and raylib's, pair by pair.</summary>
    internal static readonly (KeyCode Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private CursorLockMode requestedMode;
    private bool requestedVisible = true;
    private bool captured;
    private bool? shownCursor;
    private bool skipDelta;

    /// <summary>When set, replaces the window's pointer (the sandbox's scripted digging drives it).</summary>
    public IPointerScript? PointerScript { get; set; }

    /// <summary>
    /// Frees the cursor whatever the game asks (host menus, lost focus); applied by <see cref="UpdateCursor"/>.
    /// </summary>
    public bool Suspended { get; set; }

    public void Poll(InputFrame frame)
    {
        IPointerScript? script = PointerScript;
        if (script is not null)
        {
            script.Apply(frame);
            return;
        }

        frame.PointerPosition = Raylib.GetMousePosition();
        // Capturing or freeing the cursor moves it (raylib centres it): that jump is not the player's movement. Nor
        // is a free cursor crossing the window while the game's capture is suspended (another window has the focus).
        bool suspendedCapture = requestedMode == CursorLockMode.Locked && !captured;
        frame.PointerDelta = skipDelta || suspendedCapture ? System.Numerics.Vector2.Zero : Raylib.GetMouseDelta();
        skipDelta = false;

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
        requestedMode = mode;
        requestedVisible = visible;
        UpdateCursor();
    }

    /// <summary>Brings the window's cursor to the state asked for, touching raylib only when that state changes.</summary>
    public void UpdateCursor()
    {
        if (!Raylib.IsWindowReady()) return;
        bool capture = requestedMode == CursorLockMode.Locked && !Suspended;
        bool visible = Suspended || requestedVisible;
        if (capture != captured)
        {
            captured = capture;
            skipDelta = true;
            shownCursor = null;
            if (capture)
            {
                Raylib.DisableCursor();
                return;
            }
            Raylib.EnableCursor();
        }
        if (capture || shownCursor == visible) return;
        // raylib has no confined mode; a free cursor is shown or hidden as asked.
        shownCursor = visible;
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
