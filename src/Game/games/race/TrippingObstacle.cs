/// <summary>A crack in the ground: lies in its lane; wings fly over it.</summary>
public class TrippingObstacle : ObstacleBehaviour
{
    public override void OnSpawn() => PlaceAtSpawnPoint();
    public override void PlayerCollision(Character character) => Lumet.AudioManager.instance?.PlayCrackSfx();
}
