using System.Numerics;
using PlaySurface.Engine;

namespace PlaySurface.Content.Race;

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
