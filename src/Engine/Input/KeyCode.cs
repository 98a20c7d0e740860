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

/// <summary>Key names as scripts and settings write them.</summary>
public static class KeyCodeNames
{
    /// <summary>Number of <see cref="KeyCode"/> values (the size of per-key state arrays).</summary>
    public const int Count = (int)KeyCode.Menu + 1;

    /// <summary>
    /// Reads a key name, case-insensitively: an enum name ("Escape", "F1", "Alpha1"), a single letter or digit
    /// ("q", "1" is the top-row 1), or a common alias ("esc", "enter", "up", "left", "space").
    /// </summary>
    public static bool TryParse(string? name, out KeyCode key)
    {
        key = KeyCode.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        var n = name.Trim();
        if (n.Length == 1)
        {
            char c = char.ToUpperInvariant(n[0]);
            if (c is >= 'A' and <= 'Z') { key = KeyCode.A + (c - 'A'); return true; }
            if (c is >= '0' and <= '9') { key = KeyCode.Alpha0 + (c - '0'); return true; }
        }
        switch (n.ToLowerInvariant())
        {
            case "esc": key = KeyCode.Escape; return true;
            case "enter": key = KeyCode.Return; return true;
            case "up": key = KeyCode.UpArrow; return true;
            case "down": key = KeyCode.DownArrow; return true;
            case "left": key = KeyCode.LeftArrow; return true;
            case "right": key = KeyCode.RightArrow; return true;
            case "none": return false;
        }
        // Numeric strings must not parse as enum values ("42" is no key).
        if (char.IsDigit(n[0]) || n[0] == '-') return false;
        return Enum.TryParse(n, ignoreCase: true, out key) && key != KeyCode.None && Enum.IsDefined(key);
    }
}
