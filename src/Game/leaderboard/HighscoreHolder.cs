/// <summary>One line of a table: the score, the three-letter name and the picture of the character used.</summary>
public readonly record struct HighscoreHolder(int score, int characterDataIndex, string name)
{
    public static readonly HighscoreHolder Empty = new(-1, -1, "");
    public bool IsEmpty => name.Length == 0;
}
