using System.Numerics;
using PlaySurface.Engine.Animation;

/// <summary>The rolling donut: stands in its lane and bounces off a runner that hits it.</summary>
public class Donut : ObstacleBehaviour
{
    public Animator? anim;

    public override void OnSpawn()
    {
        PlaceAtSpawnPoint();
        anim?.ResetPose();
    }

    public override void PlayerCollision(Character character)
    {
        Lumet.AudioManager.instance?.PlayDonutSfx();
        anim?.SetTrigger("Play");
    }

    public override void OnRemove()
    {
        transform.localRotation = Quaternion.Identity;
        StopAllRoutines();
        anim?.ResetPose();
    }
}
