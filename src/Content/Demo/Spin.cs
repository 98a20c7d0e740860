using System.Numerics;
using PlaySurface.Engine;

namespace PlaySurface.Content.Demo;

/// <summary>Turns its object about the world's vertical axis at a steady rate, keeping a fixed tilt so three faces show.</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 45f;
    /// <summary>Tilt about x and z (degrees), applied before the turn.</summary>
    public Vector2 tilt = new(25f, 20f);

    private float _angle;

    protected override void Update()
    {
        _angle = (_angle + degreesPerSecond * Time.deltaTime) % 360f;
        transform.localRotation = VectorMath.Euler(tilt.X, _angle, tilt.Y);
    }
}
