using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Content.Race;

/// <summary>Keeps a runner's shadow on the ground under it, smaller and fainter the higher the runner is.</summary>
public sealed class BlobShadow : Behaviour
{
    public float groundOffset = 0.015f;

    protected override void LateUpdate()
    {
        var runner = transform.parent;
        if (runner is null) return;
        float height = runner.localPosition.Y;
        var ground = runner.parent;
        // under the runner, flat on the track whatever the runner's tilt
        transform.rotation = ground?.rotation ?? Quaternion.Identity;
        transform.position = runner.position - (ground?.up ?? Vector3.UnitY) * (height - groundOffset);
        float s = Math.Clamp(1f - height * 0.35f, 0.45f, 1f);
        transform.localScale = new Vector3(s, 1, s);
    }
}

/// <summary>Turns a prop about its own vertical axis and lets it bob, so pickups catch the eye.</summary>
public sealed class SpinAndBob : Behaviour
{
    public float degreesPerSecond = 120f;
    public float bobHeight;
    public float bobPeriod = 1.2f;

    [NonSerialized] private float _angle, _phase;
    [NonSerialized] private Vector3 _base;

    protected override void Awake() => _base = transform.localPosition;

    protected override void Update()
    {
        _angle = (_angle + degreesPerSecond * Time.deltaTime) % 360f;
        _phase = (_phase + Time.deltaTime / bobPeriod) % 1f;
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathF.PI / 180f);
        transform.localPosition = _base + new Vector3(0, MathF.Sin(_phase * MathF.PI * 2) * bobHeight, 0);
    }
}

/// <summary>Snow falling round the camera: flakes are let go at random points of a box ahead of it.</summary>
public sealed class SnowFall : Behaviour
{
    public ParticleEmitter? emitter;
    public Transform? around;
    public float flakesPerSecond = 90f;
    public Vector3 boxSize = new(16, 6, 22);
    public Vector3 boxCentre = new(0, 3, 9);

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

/// <summary>
/// Points the race camera a little ahead of the field, or straight at it when the camera has come down close
/// behind it (the celebration, where the figures turn to face it), so every glide keeps the runners in view.
/// </summary>
public sealed class LookAtField : Behaviour
{
    public Transform? field;
    public float lookAhead = 5.5f;
    public Vector3 lookUp = new(0, 0.5f, 0);
    /// <summary>How far below its race height the camera looks straight at the field.</summary>
    public float dropForCelebration = 1.4f;

    protected override void LateUpdate()
    {
        if (field is not { IsAlive: true } f) return;
        // lower than the race height the camera is coming down to the celebrating figures: look at them
        float ahead = lookAhead * Math.Clamp(1f + transform.localPosition.Y / dropForCelebration, 0f, 1f);
        transform.LookAt(f.position + f.forward * ahead + Vector3.Transform(lookUp * (1f - ahead / lookAhead), f.rotation));
    }
}
