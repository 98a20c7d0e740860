namespace PlaySurface.Engine;

/// <summary>A load or unload that completes over frames; <see cref="progress"/> goes from 0 to 1.</summary>
public sealed class AsyncOperation : IAsyncWork
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>While false, a scene load stops at 0.9 and waits.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public readonly GameEvent<AsyncOperation> completed = new();
    internal int sceneIndex = -1;
    internal bool unloadAssets;
    internal void Complete() { progress = 1f; isDone = true; completed.Invoke(this); }
}
