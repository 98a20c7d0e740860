namespace PlaySurface.Engine.Platform;

/// <summary>Where a face is in one frame: its centre and the side of its square, in frame pixels.</summary>
public readonly record struct SyntheticPose(float centerX, float centerY, float faceSize);
