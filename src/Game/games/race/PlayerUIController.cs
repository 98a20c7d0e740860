using System.Collections;
using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;

/// <summary>Ranks the racers (most coins first; equal counts keep player order) and runs the results: the cards fly in, winner first.</summary>
public class PlayerUIController : Behaviour
{
    public static PlayerUIController? instance => HostInstance<PlayerUIController>.Current;

    /// <summary>Where a card starts its flight: a screen's height below its place.</summary>
    public const float OffScreenY = -1080f;

    [NonSerialized] private readonly List<Player> _order = new();
    [NonSerialized] private readonly List<Player> _podium = new();
    [NonSerialized] private readonly List<Player> _losers = new();

    protected override void Awake()
    {
        if (!HostInstance<PlayerUIController>.TryRegister(this)) Destroy(gameObject);
    }

    /// <summary>The participating players, most coins first; among equal counts the lower player index first.</summary>
    public static List<Player> Podium(RaceController race, List<Player> into)
    {
        into.Clear();
        foreach (var p in race.players)
            if (p is { IsAlive: true } && p.currentState != Player.State.NotParticipating) into.Add(p);
        // insertion sort: stable, and the list holds four players at most
        for (int i = 1; i < into.Count; i++)
        {
            var x = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].coins < x.coins) { into[j + 1] = into[j]; j--; }
            into[j + 1] = x;
        }
        return into;
    }

    /// <summary>The player's rank (0 leads), or −1 when it is not racing.</summary>
    public int GetRanking(Player player)
    {
        if (RaceController.instance is not { } race) return -1;
        return Podium(race, _order).IndexOf(player);
    }

    private static bool Participates(Player? p) => p is { IsAlive: true } && p.currentState != Player.State.NotParticipating;

    /// <summary>The results: cards set up in podium order, the winner's card flies in and its figure celebrates, then the others' together.</summary>
    public IEnumerator AnimateAllPlayerHudsRoutine(float appearDuration, float stayDuration)
    {
        yield return null;
        var race = RaceController.instance;
        if (race is null) yield break;
        foreach (var p in race.players)
        {
            if (!Participates(p)) continue;
            yield return AnimatePlayerHudEnterRoutine(p!, 1f, 0f);
            yield return null;
        }

        Podium(race, _podium);
        for (int r = 0; r < _podium.Count; r++)
        {
            if (_podium[r].scoreCard is not { IsAlive: true } card) continue;
            card.SetContent(_podium[r], r == 0, r, showBanner: true);
            card.DisableDuringGame();
        }
        yield return null;

        foreach (var p in race.players)
        {
            if (!Participates(p) || p!.scoreCard is not { IsAlive: true } card) continue;
            card.Show();
            card.SetAlpha(0f);
        }
        yield return null;

        if (_podium.Count > 0 && Participates(_podium[0]))
        {
            yield return AnimateScoreCardEntry(_podium[0], false, 1f);
            _podium[0].SpawnCelebrant(winner: true);
        }

        _losers.Clear();
        for (int r = 1; r < _podium.Count; r++) if (Participates(_podium[r])) _losers.Add(_podium[r]);
        yield return AnimateLoserCardsRoutine(_losers, 1f);
        foreach (var loser in _losers) loser.SpawnCelebrant(winner: false);
    }

    public IEnumerator AnimateScoreCardEntry(Player player, bool winner, float duration)
    {
        if (!Participates(player) || player.scoreCard is not { IsAlive: true } card) yield break;
        var rt = card.Rect;
        float x = rt.anchoredPosition.X;
        var from = new Vector2(x, OffScreenY);
        var to = new Vector2(x, 0);
        rt.anchoredPosition = from;
        yield return null;
        card.SetAlpha(1f);
        float elapsed = 0;
        while (elapsed < duration)
        {
            rt.anchoredPosition = Vector2.Lerp(from, to, Easing.Circular.Out(elapsed / duration));
            elapsed += Time.deltaTime;
            yield return null;
        }
        rt.anchoredPosition = to;
    }

    public IEnumerator AnimateLoserCardsRoutine(List<Player> players, float duration)
    {
        foreach (var p in players) if (Participates(p) && p.scoreCard is { IsAlive: true } c) c.SetAlpha(1f);
        float elapsed = 0;
        while (elapsed < duration)
        {
            float y = OffScreenY + (0 - OffScreenY) * Easing.Circular.Out(elapsed / duration);
            foreach (var p in players) SetCardY(p, y);
            elapsed += Time.deltaTime;
            yield return null;
        }
        foreach (var p in players) SetCardY(p, 0);
    }

    private static void SetCardY(Player p, float y)
    {
        if (!Participates(p) || p.scoreCard is not { IsAlive: true } c) return;
        var rt = c.Rect;
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
    }

    /// <summary>A dying player starts it; the panel itself already shows the final figures.</summary>
    public IEnumerator AnimatePlayerHudEnterRoutine(Player player, float value, float duration)
    {
        yield break;
    }
}
