namespace PlaySurface.Engine.Rendering;

/// <summary>
/// Where a texture's pixels live. Most pictures are drawn once and never read again, so after the upload
/// only the GPU holds them and the managed heap does not carry a second copy of every picture. Pictures
/// that code reads or rewrites often (webcam frames, text, screen captures cut into pieces) set
/// <see cref="keepReadable"/> and keep theirs.
/// </summary>
public sealed partial class Texture2D
{
    private Color32[]? _data;
    private ITextureResidency? _heldBy;

    /// <summary>
    /// Keep the CPU copy after the upload: for textures whose pixels code reads or rewrites (webcam
    /// frames, text, pictures read back to be cut up). Without it the pixels still read back correctly,
    /// but each first touch after an upload costs a read from the GPU.
    /// </summary>
    public bool keepReadable;

    /// <summary>Whether the pixels are in managed memory now (false: only the GPU holds them).</summary>
    public bool hasCpuCopy => _data is not null;

    /// <summary>
    /// The CPU pixels; read back from the GPU first when only the GPU holds them. A copy read back stays
    /// until the next upload: writes made to it may not have been applied yet.
    /// </summary>
    internal Color32[] data
    {
        get => _data ?? RestoreCpuCopy();
        set => _data = value;
    }

    /// <summary>Called by the backend once the GPU copy matches the pixels: lets the CPU copy go unless it must stay.</summary>
    internal void Uploaded(ITextureResidency backend)
    {
        if (keepReadable || IsDestroyed) return;
        _heldBy = backend;
        _data = null;
    }

    private Color32[] RestoreCpuCopy()
    {
        var pixels = new Color32[width * height];
        if (_heldBy is null || gpu is null || !_heldBy.ReadBack(this, pixels))
            Log.Warning("Texture '" + name + "' lost its pixels (no CPU copy and no GPU copy); it is blank now.");
        _data = pixels;
        return pixels;
    }
}
