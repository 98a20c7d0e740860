namespace PlaySurface.Engine.Input;

/// <summary>
/// Keys of the keyboard, by where they are (Alpha1 is the top-row 1, Keypad1 the number pad's).
/// The values run from 0 without gaps so per-frame key state fits in small arrays.
/// </summary>
public enum KeyCode
{
    None,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
    Minus, Equals, Comma, Period, Slash, Backslash, Semicolon, Quote, BackQuote, LeftBracket, RightBracket,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftCommand, RightCommand,
    CapsLock, ScrollLock, Numlock, Print, Pause, Menu,
}
