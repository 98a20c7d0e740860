/*
 * Holds the table index that NewLeaderboardEntry looks up through Find, which also sees inactive
 * objects.
 */
using PlaySurface.Engine;

/// <summary>Tells which high-score table the scene belongs to.</summary>
public class UpdateLeaderboard : Behaviour
{
    public int gameNameIndex;
    public string gameName = "";

    public static UpdateLeaderboard? Find() => FindObjectOfType<UpdateLeaderboard>(includeInactive: true);

    public int GetGameIndex() => gameNameIndex;

    /// <summary>
    /// Returns false without a manager; unlike SaveAndContinue, it does not call Save afterwards.
    /// </summary>
    public bool AddToLeaderboard(int score, string name, int characterIndex)
        => LeaderboardManager.Instance?.SavedValueToLeaderboard(score, name, characterIndex, gameNameIndex) ?? false;
}
