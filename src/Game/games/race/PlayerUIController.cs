using PlaySurface.Engine;

/// <summary>Ranks the racers (most coins first; equal counts keep player order) for the score cards and the results.</summary>
public class PlayerUIController : Behaviour
{
    internal sealed class Registration { public PlayerUIController? instance; }
    public static PlayerUIController? instance
    {
        get { var r = EngineContext.Current.ClassWide<Registration>().instance; return r is { IsAlive: true } ? r : null; }
    }

    [NonSerialized] private readonly List<Player> _order = new();

    protected override void Awake()
    {
        var reg = EngineContext.Current.ClassWide<Registration>();
        if (reg.instance is { IsAlive: true } && reg.instance != this) { Destroy(gameObject); return; }
        reg.instance = this;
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
}
