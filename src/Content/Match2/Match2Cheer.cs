using System.Numerics;
using Norv.Match2;
using PlaySurface.Engine;

namespace PlaySurface.Content.Match2;

/// <summary>
/// The creatures of a right pair are happy to be found: they hop twice with a squash and a stretch while
/// their doors stay open. It watches the doors, like the sound cues, so the round stays free of it.
/// </summary>
public class Match2Cheer : Behaviour
{
    public Match2Gameplay? game;
    public float hopHeight = 70f;
    public float hopLength = 0.5f;
    public int hops = 2;

    private AnimatedDoor.State[] _lastLook = Array.Empty<AnimatedDoor.State>();

    protected override void LateUpdate()
    {
        if (game is not { IsAlive: true }) return;
        var doors = game.doors;
        if (_lastLook.Length != doors.Count) _lastLook = new AnimatedDoor.State[doors.Count];
        for (int i = 0; i < doors.Count; i++)
        {
            if (doors[i] is not { IsAlive: true } d) continue;
            if (d.state == AnimatedDoor.State.Correct && _lastLook[i] != AnimatedDoor.State.Correct && d.occupant is { IsAlive: true } o)
                StartRoutine(Hop(o.transform));
            _lastLook[i] = d.state;
        }
    }

    private System.Collections.IEnumerator Hop(Transform creature)
    {
        var rest = creature.localPosition;
        for (float t = 0; t < hopLength * hops; t += Time.deltaTime)
        {
            if (!creature.IsAlive) yield break;
            float k = t / hopLength % 1f;
            float up = 4 * k * (1 - k); // a parabola: 0 at take-off and landing, 1 at the top
            // squashed on the ground, stretched in the air
            float stretch = k < 0.12f || k > 0.88f ? 0.85f : 1f + 0.1f * up;
            creature.localPosition = rest + new Vector3(0, hopHeight * up, 0);
            creature.localScale = new Vector3(2f - stretch, stretch, 1f);
            yield return null;
        }
        if (!creature.IsAlive) yield break;
        creature.localPosition = rest;
        creature.localScale = Vector3.One;
    }
}
