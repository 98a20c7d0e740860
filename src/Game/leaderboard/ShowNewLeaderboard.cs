/// <summary>A row of the board shown after a race, with the newcomer's place in it.</summary>
public class ShowNewLeaderboard : ShowLeaderboard
{
    public DetermineNewLeaderboard? newLeaderboard;

    protected override void Update() { }
}
