/*
 * Numbers the keys consecutively from None, so a key's value depends on its place in the list.
 */
using Legwork.Engine.Content;

namespace Legwork.Engine.Input;

/// <summary>Keyboard keys, by their place on a US layout. Digits are the main row; keypad digits are separate.</summary>
[UnknownNameKeepsDefault]
public enum Key
{
    /// <summary>
    /// Zero, so a default Key means no key rather than A.
    /// </summary>
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    /// <summary>
    /// Values count on from None: Z is 26, Digit0 27; a name inserted earlier shifts them.
    /// </summary>
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadDecimal, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Enter, Tab, Backspace, Space, Insert, Delete, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    /// <summary>
    /// Left and right differ, so testing for either Shift takes two comparisons.
    /// </summary>
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Comma, Period, Slash, Backquote,
    CapsLock, PrintScreen, Pause,
}
