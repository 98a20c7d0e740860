using PlaySurface.Engine.Rendering;
using Raylib_cs;
using EngineRenderTexture = PlaySurface.Engine.Rendering.RenderTexture;

namespace PlaySurface.Engine.Hosting;

/// <summary>
/// Render textures: one raylib frame buffer (a colour texture and a depth buffer) per engine render texture,
/// made on first use, made again when the texture was changed (its version moved on), with the texture's sampler.
/// </summary>
internal sealed unsafe partial class RaylibGraphics
{
    private sealed class GpuRenderTexture { public RenderTexture2D rt; public int version; public FilterMode filter; public TextureWrapMode wrap; }

    public void EnsureRenderTexture(EngineRenderTexture texture) => EnsureRenderTextureHandle(texture);

    private GpuRenderTexture EnsureRenderTextureHandle(EngineRenderTexture t)
    {
        var g = t.gpu as GpuRenderTexture;
        if (g is not null && g.version != t.version) { Raylib.UnloadRenderTexture(g.rt); t.gpu = null; g = null; }
        if (g is null)
        {
            g = new GpuRenderTexture { rt = Raylib.LoadRenderTexture(t.width, t.height), version = t.version, filter = (FilterMode)(-1) };
            t.gpu = g;
            _rs.MarkResident(t);
        }
        if (g.filter != t.filterMode || g.wrap != t.wrapMode)
        {
            ApplySampler(g.rt.Texture, t.filterMode, t.wrapMode);
            g.filter = t.filterMode; g.wrap = t.wrapMode;
        }
        return g;
    }
}
