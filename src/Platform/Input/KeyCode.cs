namespace Prospector.Platform;

/// <summary>
/// Keyboard keys. Printable keys and the ASCII control keys carry their lower-case ASCII code (W = 119 = 'w',
/// Space = 32, Return = 13); the other keys are numbered from 256 up.
/// </summary>
public enum KeyCode
{
    /// <summary>No key.</summary>
    None = 0,
    /// <summary>Backspace.</summary>
    Backspace = 8,
    /// <summary>Tab.</summary>
    Tab = 9,
    /// <summary>Return (Enter).</summary>
    Return = 13,
    /// <summary>Escape.</summary>
    Escape = 27,
    /// <summary>Space bar.</summary>
    Space = 32,
    /// <summary>Apostrophe (').</summary>
    Quote = 39,
    /// <summary>Comma (,).</summary>
    Comma = 44,
    /// <summary>Minus (-).</summary>
    Minus = 45,
    /// <summary>Period (.).</summary>
    Period = 46,
    /// <summary>Slash (/).</summary>
    Slash = 47,
    /// <summary>Digit 0 of the main row.</summary>
    Alpha0 = 48,
    /// <summary>Digit 1 of the main row.</summary>
    Alpha1 = 49,
    /// <summary>Digit 2 of the main row.</summary>
    Alpha2 = 50,
    /// <summary>Digit 3 of the main row.</summary>
    Alpha3 = 51,
    /// <summary>Digit 4 of the main row.</summary>
    Alpha4 = 52,
    /// <summary>Digit 5 of the main row.</summary>
    Alpha5 = 53,
    /// <summary>Digit 6 of the main row.</summary>
    Alpha6 = 54,
    /// <summary>Digit 7 of the main row.</summary>
    Alpha7 = 55,
    /// <summary>Digit 8 of the main row.</summary>
    Alpha8 = 56,
    /// <summary>Digit 9 of the main row.</summary>
    Alpha9 = 57,
    /// <summary>Semicolon (;).</summary>
    Semicolon = 59,
    /// <summary>Equals (=).</summary>
    Equals = 61,
    /// <summary>Left square bracket ([).</summary>
    LeftBracket = 91,
    /// <summary>Backslash (\).</summary>
    Backslash = 92,
    /// <summary>Right square bracket (]).</summary>
    RightBracket = 93,
    /// <summary>Back quote (`).</summary>
    BackQuote = 96,
    /// <summary>Letter A.</summary>
    A = 97,
    /// <summary>Letter B.</summary>
    B = 98,
    /// <summary>Letter C.</summary>
    C = 99,
    /// <summary>Letter D.</summary>
    D = 100,
    /// <summary>Letter E.</summary>
    E = 101,
    /// <summary>Letter F.</summary>
    F = 102,
    /// <summary>Letter G.</summary>
    G = 103,
    /// <summary>Letter H.</summary>
    H = 104,
    /// <summary>Letter I.</summary>
    I = 105,
    /// <summary>Letter J.</summary>
    J = 106,
    /// <summary>Letter K.</summary>
    K = 107,
    /// <summary>Letter L.</summary>
    L = 108,
    /// <summary>Letter M.</summary>
    M = 109,
    /// <summary>Letter N.</summary>
    N = 110,
    /// <summary>Letter O.</summary>
    O = 111,
    /// <summary>Letter P.</summary>
    P = 112,
    /// <summary>Letter Q.</summary>
    Q = 113,
    /// <summary>Letter R.</summary>
    R = 114,
    /// <summary>Letter S.</summary>
    S = 115,
    /// <summary>Letter T.</summary>
    T = 116,
    /// <summary>Letter U.</summary>
    U = 117,
    /// <summary>Letter V.</summary>
    V = 118,
    /// <summary>Letter W.</summary>
    W = 119,
    /// <summary>Letter X.</summary>
    X = 120,
    /// <summary>Letter Y.</summary>
    Y = 121,
    /// <summary>Letter Z.</summary>
    Z = 122,
    /// <summary>Delete.</summary>
    Delete = 127,
    /// <summary>Up arrow.</summary>
    UpArrow = 256,
    /// <summary>Down arrow.</summary>
    DownArrow = 257,
    /// <summary>Right arrow.</summary>
    RightArrow = 258,
    /// <summary>Left arrow.</summary>
    LeftArrow = 259,
    /// <summary>Insert.</summary>
    Insert = 260,
    /// <summary>Home.</summary>
    Home = 261,
    /// <summary>End.</summary>
    End = 262,
    /// <summary>Page up.</summary>
    PageUp = 263,
    /// <summary>Page down.</summary>
    PageDown = 264,
    /// <summary>Function key F1.</summary>
    F1 = 270,
    /// <summary>Function key F2.</summary>
    F2 = 271,
    /// <summary>Function key F3.</summary>
    F3 = 272,
    /// <summary>Function key F4.</summary>
    F4 = 273,
    /// <summary>Function key F5.</summary>
    F5 = 274,
    /// <summary>Function key F6.</summary>
    F6 = 275,
    /// <summary>Function key F7.</summary>
    F7 = 276,
    /// <summary>Function key F8.</summary>
    F8 = 277,
    /// <summary>Function key F9.</summary>
    F9 = 278,
    /// <summary>Function key F10.</summary>
    F10 = 279,
    /// <summary>Function key F11.</summary>
    F11 = 280,
    /// <summary>Function key F12.</summary>
    F12 = 281,
    /// <summary>Left Shift.</summary>
    LeftShift = 290,
    /// <summary>Right Shift.</summary>
    RightShift = 291,
    /// <summary>Left Control.</summary>
    LeftControl = 292,
    /// <summary>Right Control.</summary>
    RightControl = 293,
    /// <summary>Left Alt.</summary>
    LeftAlt = 294,
    /// <summary>Right Alt (AltGr).</summary>
    RightAlt = 295,
    /// <summary>Left Super (Windows, Command).</summary>
    LeftSuper = 296,
    /// <summary>Right Super (Windows, Command).</summary>
    RightSuper = 297,
    /// <summary>Caps Lock.</summary>
    CapsLock = 298,
}
