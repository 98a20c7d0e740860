/*
 * Activates the countdown object a single time, after the transition curtain has been out of the
 * way for an unbroken delay.
 */
using Norv.Tetromino;
using PlaySurface.Engine;

namespace PlaySurface.Content.Tetromino;

/// <summary>Starts the countdown once the curtain has left the screen.</summary>
public class CountdownStarter : Behaviour
{
    public GameObject? countdown;
    public TetrominoGameplay? game;
    public float delay = 0.6f;
    [NonSerialized] private float _waited;
    [NonSerialized] private bool _done;

    protected override void Update()
    {
        if (_done || countdown is null) return;
        var curtain = game?.transitionMaster;
        // A curtain still on screen restarts the wait from zero; a missing or dead one counts as
        // gone.
        if (curtain is { IsAlive: true } && !curtain.IsOffScreen) { _waited = 0f; return; }
        _waited += Time.deltaTime;
        if (_waited < delay) return;
        _done = true;
        countdown.SetActive(true);
    }
}
