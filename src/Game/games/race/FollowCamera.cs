using System.Numerics;
using PlaySurface.Engine;

/// <summary>Trails a target smoothly from behind and above, looking a little ahead of it.</summary>
public class FollowCamera : Behaviour
{
    public Transform? followTarget;
    /// <summary>Its y (up) and z (forward) are used.</summary>
    public Vector3 offset = new(0, 2f, -3.5f);
    /// <summary>Its z is used: how far ahead of the target the camera looks.</summary>
    public Vector3 lookOffset = new(0, 0, 4f);
    public float speed = 6f;

    protected override void LateUpdate()
    {
        if (followTarget is not { IsAlive: true } t) return;
        transform.position = Vector3.Lerp(transform.position, Desired(t), Math.Clamp(Time.deltaTime * speed, 0f, 1f));
        transform.LookAt(t.position + t.forward * lookOffset.Z);
    }

    private Vector3 Desired(Transform t) => t.position + t.forward * offset.Z + t.up * offset.Y;

    public void Snap() { if (followTarget is { IsAlive: true } t) SnapToTarget(t); }

    public void SnapToTarget(Transform target)
    {
        followTarget = target;
        transform.position = Desired(target);
        transform.LookAt(target.position + target.forward * lookOffset.Z);
    }
}
