namespace PlaySurface.Engine.Rendering;

/// <summary>
/// A texture, mesh, shader or material: plain data that lives on the CPU and, once drawn by a graphics
/// backend, also on the GPU. <see cref="Destroy()"/> frees the GPU copy at once; assets no live renderer
/// uses lose their GPU copy when unused assets are unloaded (they upload again if drawn later).
/// </summary>
public abstract class Asset
{
    public string name = "";
    /// <summary>The render system that frees the GPU copy: the creating host's, or the one that first uploaded it.</summary>
    internal RenderSystem? owner;
    /// <summary>The backend's handle (texture id, buffers, program); null while only the CPU copy exists.</summary>
    internal object? gpu;
    private bool _destroyed;

    protected Asset() { owner = EngineContext.TryCurrent?.Render; }

    public bool IsDestroyed => _destroyed;
    public bool IsAlive => !_destroyed;

    /// <summary>Destroys the asset: its GPU memory is freed now and it draws no more.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        ReleaseGpu();
        OnDestroyed();
    }

    /// <summary>Destroys an asset (no-op for null), as game code writes Destroy(texture).</summary>
    public static void Destroy(Asset? asset) => asset?.Destroy();

    protected virtual void OnDestroyed() { }

    internal void ReleaseGpu()
    {
        if (gpu is null) return;
        if (owner is not null) owner.ReleaseGpu(this);
        else gpu = null;
    }

    public override string ToString() => (string.IsNullOrEmpty(name) ? GetType().Name : name) + " (" + GetType().Name + ")";
}
