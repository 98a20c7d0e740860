/*
 * Advances a phase by elapsed time, turns it into a sine angle, and rewrites the wing's local
 * position, scale and rotation every frame, so changes made to them elsewhere don't last.
 */
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Content.Tetromino;

/// <summary>Beats a bird's wing up and down; mirrored with the bird's body when it turns round.</summary>
public class WingFlap : Behaviour
{
    public float beatsPerSecond = 3.2f;
    public float amplitude = 38f;
    public SpriteRenderer? body;
    public Vector3 rootPosition;
    [NonSerialized] private float _phase;

    /// <summary>
    /// A random starting phase keeps several wings from beating in step.
    /// </summary>
    protected override void OnEnable() => _phase = Rand.Range(0f, 1f);

    protected override void Update()
    {
        _phase += Time.deltaTime * beatsPerSecond;
        float a = MathF.Sin(_phase * MathF.Tau) * amplitude;
        bool turned = body is { flipX: true };
        transform.localPosition = turned ? new Vector3(-rootPosition.X, rootPosition.Y, rootPosition.Z) : rootPosition;
        transform.localScale = new Vector3(turned ? -1f : 1f, 1f, 1f);
        // Mirroring reverses the sense of rotation, so 38 degrees becomes -38.
        if (turned) a = -a;
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * MathF.PI / 180f);
    }
}
