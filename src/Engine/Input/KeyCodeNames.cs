namespace PlaySurface.Engine.Input;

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
