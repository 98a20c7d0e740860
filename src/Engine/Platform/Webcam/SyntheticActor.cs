namespace PlaySurface.Engine.Platform;

/// <summary>One face moving through the synthetic camera's picture. <see cref="pose"/> must be a pure function of the frame number.</summary>
public sealed class SyntheticActor
{
    public required SyntheticFacePhoto photo { get; init; }
    /// <summary>The pose in a frame, or null while the face is out of the picture.</summary>
    public required Func<long, SyntheticPose?> pose { get; init; }
}
