namespace PlaySurface.Engine;

/// <summary>A wait of unscaled seconds. It cannot be changed.</summary>
public sealed class WaitRealtime
{
    public float seconds { get; }
    public WaitRealtime(float seconds) { this.seconds = seconds; }
}
