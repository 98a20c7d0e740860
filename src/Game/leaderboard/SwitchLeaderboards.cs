/*
 * Keeps one of several boards visible: the first frame switches off all but index 0, and later
 * calls choose by object name.
 */
using PlaySurface.Engine;

/// <summary>Shows the board of one game among several.</summary>
public class SwitchLeaderboards : Behaviour
{
    public GameObject?[] leaderboards = Array.Empty<GameObject?>();

    [NonSerialized] private bool _started;

    protected override void Update()
    {
        if (_started) return;
        _started = true;
        for (int i = 1; i < leaderboards.Length; i++) leaderboards[i]?.SetActive(false);
    }

    public void SwitchToLeaderboard(string gameName)
    {
        // A name that matches no board hides them all.
        foreach (var b in leaderboards) if (b is { IsAlive: true }) b.SetActive(b.name == gameName);
    }
}
