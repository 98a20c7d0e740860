using System.Numerics;
using PlaySurface.Engine;

namespace PlaySurface.Content.Race;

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
