using System.Numerics;
using PlaySurface.Engine;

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
