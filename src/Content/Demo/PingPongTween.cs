/*
 * Start stores a setter for the target's position and starts Run, which hands it to one tween
 * after another, out and back, without end.
 */
using System.Collections;
using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content.Demo;

/// <summary>Moves a UI rectangle from one anchored position to another and back, forever, with the game's tween routine.</summary>
public sealed class PingPongTween : Behaviour
{
    public RectTransform? target;
    public Vector2 from, to;
    public float legSeconds = 2f;

    private Action<Vector3>? _set;

    protected override void Start()
    {
        // Set before the routine starts, because Run passes it on. It reads target at each call
        // and skips a missing or destroyed one.
        _set = p => { if (target is { IsAlive: true } t) t.anchoredPosition = new Vector2(p.X, p.Y); };
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        // The end points are read once here; legSeconds is read anew for each leg.
        var a = new Vector3(from, 0);
        var b = new Vector3(to, 0);
        while (true)
        {
            yield return RoutineUtils.Vect3Tween(a, b, _set!, legSeconds, Easing.Sinusoidal.InOut);
            yield return RoutineUtils.Vect3Tween(b, a, _set!, legSeconds, Easing.Sinusoidal.InOut);
        }
    }
}
