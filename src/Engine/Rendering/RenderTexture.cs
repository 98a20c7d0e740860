namespace PlaySurface.Engine.Rendering;

/// <summary>
/// A picture a camera renders into (colour plus an optional depth buffer), usable as a texture. It lives
/// on the GPU only; without a graphics backend it has a size and nothing else.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _width, _height;
    public int depth;
    public TextureFormat format;
    public int antiAliasing = 1;
    /// <summary>Bumped when the size changes so the backend recreates its buffers.</summary>
    internal int version;

    public RenderTexture(int width, int height, int depth = 24, TextureFormat format = TextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size: " + width + " x " + height);
        _width = width; _height = height; this.depth = depth; this.format = format;
    }

    public override int width => _width;
    public override int height => _height;

    /// <summary>Changes the size; the content is lost.</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == _width && height == _height)) return;
        _width = width; _height = height;
        ReleaseGpu();
        version++;
    }

    /// <summary>Makes the GPU buffers now (they are otherwise made when first rendered into).</summary>
    public bool Create()
    {
        var render = owner ?? EngineContext.TryCurrent?.Render;
        render?.Backend?.EnsureRenderTexture(this);
        return true;
    }

    public bool IsCreated() => gpu is not null;

    /// <summary>Frees the GPU buffers; the texture can be rendered into again later.</summary>
    public void Release() => ReleaseGpu();

    /// <summary>The render texture that pixel reads come from (none: the screen).</summary>
    public static RenderTexture? active
    {
        get => EngineContext.Current.Render.activeRenderTexture;
        set => EngineContext.Current.Render.activeRenderTexture = value;
    }
}
