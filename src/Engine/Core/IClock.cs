namespace PlaySurface.Engine;

/// <summary>A source of the local wall-clock time.</summary>
public interface IClock
{
    DateTime Now { get; }
}
