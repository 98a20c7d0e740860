using PlaySurface.Engine;

/// <summary>
/// The three-letter name typed on the on-screen keyboard: '_' marks a free place. Only the keyboard's letters are
/// taken, so nothing typed can reach the preference file but A–Z.
/// </summary>
public sealed class NameEntry
{
    public const string Free = "___";
    public const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    private readonly char[] _name = Free.ToCharArray();

    public string Name => new(_name);

    public static bool IsValidName(string name)
    {
        if (name.Length != 3) return false;
        foreach (char c in name) if (c != '_' && Letters.IndexOf(c) < 0) return false;
        return true;
    }

    public void AddLetter(char letter)
    {
        letter = char.ToUpperInvariant(letter);
        if (Letters.IndexOf(letter) < 0) { Log.Warning("Name entry: '" + letter + "' is not a keyboard letter; ignored."); return; }
        int free = Array.IndexOf(_name, '_');
        _name[free >= 0 ? free : 2] = letter;
    }

    public void Back()
    {
        for (int i = 2; i >= 0; i--)
            if (_name[i] != '_') { _name[i] = '_'; return; }
    }

    public void Clear() => Free.CopyTo(0, _name, 0, 3);
}
