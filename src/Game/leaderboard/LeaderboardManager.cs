using System.Globalization;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;

/// <summary>
/// The best scores of each game, kept for the whole run and in the player preferences ("Leaderboard|{game}|{rank}|…").
/// Tables are read when the manager is created and written at pause, resume and quit, and when an entry is saved.
/// </summary>
public class LeaderboardManager : Behaviour
{
    public static LeaderboardManager? Instance => HostInstance<LeaderboardManager>.Current;

    public const string ScoreKey = "Leaderboard|{0}|{1}|Score";
    public const string NameKey = "Leaderboard|{0}|{1}|Name";
    public const string CharacterKey = "Leaderboard|{0}|{1}|characterDataIndex";

    public string[] gameNames = Array.Empty<string>();
    public int maxHighscores = 3;
    public HighscoreHolder[,] leaderboards = new HighscoreHolder[0, 0];

    protected override void Awake()
    {
        if (!HostInstance<LeaderboardManager>.TryRegister(this))
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        Load();
    }

    private static string Key(string pattern, string game, int rank) => string.Format(CultureInfo.InvariantCulture, pattern, game, rank);

    /// <summary>
    /// Reads every table. Without the first game's best score in the preferences there are no tables yet. A table
    /// whose stored lines don't make sense (a name that is not three letters of the keyboard, scores out of order)
    /// starts empty on its own, so one damaged table costs no other game its scores.
    /// </summary>
    public void Load()
    {
        int games = gameNames.Length, n = Math.Max(0, maxHighscores);
        leaderboards = new HighscoreHolder[games, n];
        for (int g = 0; g < games; g++) for (int r = 0; r < n; r++) leaderboards[g, r] = HighscoreHolder.Empty;
        if (games == 0 || !PlayerPrefs.HasKey(Key(ScoreKey, gameNames[0], 0))) return;
        for (int g = 0; g < games; g++)
        {
            var table = new HighscoreHolder[n];
            bool sound = true;
            for (int r = 0; r < n; r++)
            {
                var entry = new HighscoreHolder(
                    PlayerPrefs.GetInt(Key(ScoreKey, gameNames[g], r)),
                    PlayerPrefs.GetInt(Key(CharacterKey, gameNames[g], r)),
                    PlayerPrefs.GetString(Key(NameKey, gameNames[g], r)));
                if (entry.IsEmpty) entry = HighscoreHolder.Empty;
                else if (!NameEntry.IsValidName(entry.name) || entry.score < 0 || (r > 0 && entry.score > table[r - 1].score && !table[r - 1].IsEmpty)) sound = false;
                table[r] = entry;
            }
            if (!sound)
            {
                Log.Warning("Leaderboard '" + gameNames[g] + "' in the preferences is damaged; it starts empty.");
                continue;
            }
            for (int r = 0; r < n; r++) leaderboards[g, r] = table[r];
        }
    }

    public void Save()
    {
        for (int g = 0; g < gameNames.Length; g++)
        {
            for (int r = 0; r < leaderboards.GetLength(1); r++)
            {
                var e = leaderboards[g, r];
                PlayerPrefs.SetInt(Key(ScoreKey, gameNames[g], r), e.score);
                PlayerPrefs.SetString(Key(NameKey, gameNames[g], r), e.name);
                PlayerPrefs.SetInt(Key(CharacterKey, gameNames[g], r), e.characterDataIndex);
            }
        }

        PlayerPrefs.Save();
    }

    protected override void OnApplicationPause(bool paused) => Save();
    protected override void OnApplicationQuit() => Save();

    public HighscoreHolder[] GetHighscores(int gameIndex)
    {
        var copy = new HighscoreHolder[leaderboards.GetLength(1)];
        for (int r = 0; r < copy.Length; r++) copy[r] = leaderboards[gameIndex, r];
        return copy;
    }

    public string GetGameName(int index) => gameNames[index];

    public bool CanAchieveHighScore(int score, int gameIndex)
    {
        int n = leaderboards.GetLength(1);
        return n > 0 && score > leaderboards[gameIndex, n - 1].score;
    }

    public int DeterminePlace(int score, int gameIndex)
    {
        if (!CanAchieveHighScore(score, gameIndex)) return -1;
        for (int r = 0; r < leaderboards.GetLength(1); r++)
            if (leaderboards[gameIndex, r].score < score) return r;
        return -1;
    }

    /// <summary>Puts a new score in place of the last line and sorts the table (a newcomer stays below equal scores).</summary>
    public bool SavedValueToLeaderboard(int score, string name, int characterIndex, int gameIndex)
    {
        if (!CanAchieveHighScore(score, gameIndex)) return false;
        var table = GetHighscores(gameIndex);
        table[^1] = new HighscoreHolder(score, characterIndex, name);
        SortStable(table);
        for (int r = 0; r < table.Length; r++) leaderboards[gameIndex, r] = table[r];
        return true;
    }

    /// <summary>Highest score first; equal scores keep their order.</summary>
    public static void SortStable(HighscoreHolder[] table)
    {
        for (int i = 1; i < table.Length; i++)
        {
            var x = table[i];
            int j = i - 1;
            while (j >= 0 && table[j].score < x.score) { table[j + 1] = table[j]; j--; }
            table[j + 1] = x;
        }
    }

    /// <summary>A race result: whole metres run plus 100 per coin.</summary>
    public static int RaceScore(float distance, int coins) => (int)distance + coins * 100;
}
