namespace PlaySurface.Engine;

/// <summary>Something that completes over frames (a scene load); a routine can wait for it.</summary>
public interface IAsyncWork
{
    bool isDone { get; }
}
