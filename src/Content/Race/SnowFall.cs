/*
 * Adds the flakes due this frame to a running debt, then for each whole flake owed moves the
 * single emitter to a random point of a box in the local space of "around" and emits one particle
 * there.
 */
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Content.Race;

/// <summary>Snow falling round the camera: flakes are let go at random points of a box ahead of it.</summary>
public sealed class SnowFall : Behaviour
{
    public ParticleEmitter? emitter;
    public Transform? around;
    public float flakesPerSecond = 90f;
    public Vector3 boxSize = new(16, 6, 22);
    public Vector3 boxCentre = new(0, 3, 9);

    /// <summary>
    /// Carries the fraction of a flake between frames: 90 per second at 60 frames per second adds
    /// 1.5 a frame, so one and two flakes alternate.
    /// </summary>
    [NonSerialized] private float _debt;

    protected override void Update()
    {
        if (emitter is not { IsAlive: true } e || around is not { IsAlive: true } a) return;
        _debt += flakesPerSecond * Time.deltaTime;
        var rng = EngineContext.Current.Random;
        while (_debt >= 1f)
        {
            _debt -= 1f;
            var local = boxCentre + new Vector3(rng.Range(-0.5f, 0.5f) * boxSize.X, rng.Range(-0.5f, 0.5f) * boxSize.Y, rng.Range(-0.5f, 0.5f) * boxSize.Z);
            e.transform.position = a.TransformPoint(local);
            e.Emit(1);
        }
    }
}
