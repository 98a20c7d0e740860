namespace PlaySurface.Engine.Animation;

/// <summary>A transform channel a clip can animate, in the target's local space (rotation as Euler degrees).</summary>
public enum TransformProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalEulerX, LocalEulerY, LocalEulerZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
}
