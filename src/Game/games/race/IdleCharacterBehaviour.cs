using System.Collections;
using PlaySurface.Engine;
using PlaySurface.Engine.Splines;

/// <summary>
/// A title parade: one figure after another along a path — a snail, or an egg made like player 1's runner (in its
/// colours, on skis half the time) — each removed at the path's end.
/// </summary>
public class IdleCharacterBehaviour : Behaviour
{
    public enum CharacterType { Egg = 0, Snail = 1 }

    public CharacterType characterType;
    public SplineComponent? track;
    public float unitsPerSecond = 4f;
    public GameObject? idleSnailTemplate;
    public GameObject? activeSpawn;
    public Routine? idleBehaviourRoutine;

    public void Play()
    {
        if (idleBehaviourRoutine is not null) StopRoutine(idleBehaviourRoutine);
        idleBehaviourRoutine = StartRoutine(IdleBehaviourRoutine());
    }

    public void Stop()
    {
        if (idleBehaviourRoutine is not null) StopRoutine(idleBehaviourRoutine);
        idleBehaviourRoutine = null;
        if (activeSpawn is { IsAlive: true } spawn) Destroy(spawn);
        activeSpawn = null;
    }

    public IEnumerator IdleBehaviourRoutine()
    {
        while (true)
        {
            yield return null;
            activeSpawn = MakeFigure();
            if (track is not { IsAlive: true } path || !(unitsPerSecond > 0f))
            {
                // a figure with no path to walk would stand still somewhere odd: none is shown, and the parade checks again in a second
                if (activeSpawn is { IsAlive: true } lost) Destroy(lost);
                activeSpawn = null;
                yield return Wait.Seconds(1f);
                continue;
            }
            float length = path.Length, duration = length / unitsPerSecond, elapsed = 0;
            while (elapsed < duration)
            {
                Place(path, elapsed * unitsPerSecond);
                elapsed += Time.deltaTime;
                yield return null;
            }
            if (activeSpawn is { IsAlive: true } done) Destroy(done);
            activeSpawn = null;
        }
    }

    private void Place(SplineComponent path, float distance)
    {
        if (activeSpawn is not { IsAlive: true } figure) return;
        path.GetPoseAtDistance(distance, out var p, out var r);
        figure.transform.position = p;
        figure.transform.rotation = r;
    }

    private GameObject? MakeFigure()
    {
        if (characterType == CharacterType.Snail)
        {
            if (idleSnailTemplate is not { IsAlive: true } snail) return null;
            var s = Instantiate(snail);
            s.SetActive(true);
            return s;
        }
        var p1 = RaceController.instance is { players.Length: > 0 } race ? race.players[0] : null;
        if (p1?.characterTemplate is not { IsAlive: true } template) return null;
        var copy = Instantiate(template);
        copy.SetActive(true);
        if (copy.GetComponent<Character>() is { } c)
        {
            c.SetInitialValues(p1.characterColour, p1.characterEmission);
            c.UpdateHealthTexture();
            if (Rand.Range(0, 2) == 1) c.EquipSpringShoes(true);
            c.anim?.SetTrigger("Go");
        }
        return copy;
    }
}
