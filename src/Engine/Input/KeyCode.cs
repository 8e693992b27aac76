/*
 * Gives keys and mouse buttons one shared numbering by position, so inserting a member renumbers
 * those after it.
 */
namespace Tessaro.Engine;

/// <summary>Keys and mouse buttons the engine reports.</summary>
public enum KeyCode
{
    /// <summary>
    /// A KeyCode left at its default holds this value.
    /// </summary>
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    /// <summary>
    /// Digits are consecutive from 16, so Alpha0 + 7 is Alpha7 (23).
    /// </summary>
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftCommand, RightCommand,
    BackQuote, Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Quote, Comma, Period, Slash,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, KeypadEnter,
    /// <summary>
    /// Numbered on from KeypadEnter (93), so Mouse0 is 94.
    /// </summary>
    Mouse0, Mouse1, Mouse2,
}
