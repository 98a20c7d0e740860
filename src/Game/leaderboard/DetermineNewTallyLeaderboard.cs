using PlaySurface.Engine.Ui;

/// <summary>
/// The board after a score-counter game: the score is the counter's, the picture goes with the stars earned (one
/// character per share of the counter's best score, another for no star at all).
/// </summary>
public class DetermineNewTallyLeaderboard : NewLeaderboardEntry
{
    public Norv.Whackamole.ScorePresentation? scoreCounter;
    public Image?[] starImages = Array.Empty<Image?>();
    public int[] characterIndexPerStar = Array.Empty<int>();
    public int noStarsCharacterIndex;
    public int characterIndex;

    public override int Score => scoreCounter is { IsAlive: true } c ? c.Score : 0;

    protected override int CharacterIndex => characterIndex;

    protected override void OnEnable()
    {
        characterIndex = CharacterIndexFor(Score, scoreCounter is { IsAlive: true } c ? c.maxScore : 0f);
        base.OnEnable();
    }

    /// <summary>
    /// k stars for score / maxScore ≥ k / n (n = one entry per star); with no best score to share out, or no stars
    /// at all, the no-star character (a share of nothing can't be earned).
    /// </summary>
    public int CharacterIndexFor(int score, float maxScore)
    {
        int n = characterIndexPerStar.Length;
        if (n == 0 || !(maxScore > 0f)) return noStarsCharacterIndex;
        float ratio = score / maxScore;
        int k = 0;
        while (k < n && ratio >= (k + 1) / (float)n) k++;
        return k == 0 ? noStarsCharacterIndex : characterIndexPerStar[k - 1];
    }
}
