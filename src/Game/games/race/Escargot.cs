/*
 * Runs the snail obstacle from spawn to removal. OnSpawn resets the animators, turns the hitbox on
 * and calls Populate, which works out a start point beside the lane and starts MoveSnail. That
 * routine crawls to the lane, screams and then keeps adjusting the volume until it is stopped. A
 * collision stops it and starts TravelWith, which carries the snail along with the runner.
 * OnRemove undoes the speed, pose, sound and hitbox state, so OnSpawn has to run before the snail
 * can be hit again.
 */
using System.Collections;
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Physics;

/// <summary>The snail: crawls into its lane from one side so that it is in place 3.5 s before the runner arrives, then screams.</summary>
public class Escargot : ObstacleBehaviour
{
    public Animator? anim;
    public Animator? awarenessAnimator;
    public AudioSource? audioSource;
    public float audibleDIstance = 5f;
    public Collider? hitbox;
    public GameObject? snowsheet;
    public bool movesIntoPosition = true;
    public float timeInPositionBeforeImpact = 3.5f;

    public override void OnSpawn()
    {
        if (awarenessAnimator is { IsAlive: true } aw)
        {
            aw.SetBool("Hidden", false);
            aw.SetBool("Alert", false);
        }
        Populate();
        anim?.ResetPose();
        if (hitbox is { IsAlive: true } h) h.enabled = true;
        transform.SetParent(null, worldPositionStays: true);
        if (snowsheet is { IsAlive: true } s) s.SetActive(true);
    }

    public void Populate()
    {
        if (Race is not { } race || spawnPoint is null) return;
        int side = Rand.Range(0, 2);
        float speed = race.unitsPerSecond;
        // a race at rest would never arrive: the snail then starts in place
        float t = speed > 0 ? (spawnPoint.positionOnSpline - race.positionOnpath) / speed : 0f;
        // Against a playing runner the crawl ends early: 80 units ahead at 10 units per second
        // gives 8 s, less 3.5 s, so 4.5 s of crawling. The clamp below makes a snail that is
        // already late start in its lane.
        if (spawnPoint.targetPlayer is { currentState: Player.State.Playing }) t -= timeInPositionBeforeImpact;
        t = MathF.Max(0f, t);
        // Scaling by the crawl time keeps the sideways pace between 1 and 3 units per second,
        // however long the crawl lasts.
        float sideways = t * Rand.Range(1f, 3f);
        if (side == 0)
        {
            sideways = -sideways;
            transform.localScale = new Vector3(-1, 1, 1);
            if (awarenessAnimator is { IsAlive: true } aw) aw.transform.localScale = Vector3.One;
        }
        else
        {
            transform.localScale = Vector3.One;
            if (awarenessAnimator is { IsAlive: true } aw) aw.transform.localScale = new Vector3(-1, 1, 1);
        }
        race.GetPoseOnTrack(spawnPoint.positionOnSpline, Lane, out var end, out var rot);
        var start = end + Vector3.Transform(new Vector3(sideways, 0, 0), rot);
        transform.rotation = rot;
        // Both cases use the same routine, so a snail that doesn't crawl still waits t seconds in
        // its lane before it screams.
        if (movesIntoPosition) StartRoutine(MoveSnail(start, end, t));
        else StartRoutine(MoveSnail(end, end, t));
    }

    public IEnumerator MoveSnail(Vector3 start, Vector3 end, float duration)
    {
        yield return null;
        var race = Race;
        float s0 = race?.unitsPerSecond ?? 0f;
        transform.position = start;
        float elapsed = 0;
        while (elapsed < duration)
        {
            transform.position = Vector3.Lerp(start, end, elapsed / duration);
            float speed = race?.unitsPerSecond ?? 0f;
            // Time runs in proportion to the race's speed, which ties the arrival to distance
            // covered: if the race goes from 10 to 20 units per second, the crawl advances twice
            // as fast, and it pauses while the race stands still.
            if (speed > 0 && s0 > 0) elapsed += speed / s0 * Time.deltaTime;
            yield return null;
        }
        transform.position = end;
        anim?.SetTrigger("Scream");
        awarenessAnimator?.SetBool("Alert", true);
        if (audioSource is { IsAlive: true } src && Lumet.AudioManager.instance?.GetNextScream(true) is { } scream)
        {
            src.clip = scream;
            src.Play();
        }
        while (true)
        {
            if (audioSource is { IsAlive: true } a && race is not null)
            {
                float d = Vector3.Distance(transform.position, race.transform.position);
                // Linear fade with distance from the race object: with a range of 5, a distance of
                // 2 gives 0.6, and 5 or more is silent.
                a.volume = d < audibleDIstance ? (audibleDIstance - d) / audibleDIstance : 0f;
            }
            yield return null;
        }
    }

    public override void PlayerCollision(Character character)
    {
        // Must come before TravelWith starts: it would stop that routine too, and a crawl left
        // running would keep overwriting the position.
        StopAllRoutines();
        transform.position = character.transform.position;
        if (hitbox is { IsAlive: true } h) h.enabled = false;
        awarenessAnimator?.SetBool("Hidden", true);
        if (anim is { IsAlive: true } a)
        {
            a.SetTrigger("Clash");
            // Playback follows the race's speed: 4 units per second plays at normal speed, 8 at
            // double.
            a.speed = (Race?.unitsPerSecond ?? 4f) * 0.25f;
        }
        Lumet.AudioManager.instance?.PlaySnailSfx();
        StartRoutine(TravelWith(character));
    }

    private IEnumerator TravelWith(Character character)
    {
        yield return null;
        // Follows the race position in the runner's lane until the clash clip ends; the snail then
        // stays where it was last placed.
        while (character.IsAlive && character.AnimationPlaying(Character.ClashClip) && Race is { } race)
        {
            race.GetPoseOnTrack(race.positionOnpath, character.horizontalOffsetFromParent, out var p, out var r);
            transform.SetPositionAndRotation(p, r);
            yield return null;
        }
    }

    public override void OnRemove()
    {
        StopAllRoutines();
        if (anim is { IsAlive: true } a)
        {
            a.speed = 1f;
            a.ResetPose();
        }
        if (audioSource is { IsAlive: true } src) src.Stop();
        if (hitbox is { IsAlive: true } h) h.enabled = false;
        transform.SetParent(null, worldPositionStays: true);
    }
}
