namespace PlaySurface.Engine;

/// <summary>A wait of scaled seconds; keep one and yield it again to wait without allocating. It cannot be changed.</summary>
public sealed class WaitSeconds
{
    public float seconds { get; }
    public WaitSeconds(float seconds) { this.seconds = seconds; }
}
