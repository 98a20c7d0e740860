using PlaySurface.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = PlaySurface.Engine.Rendering.Material;

namespace PlaySurface.Engine.Hosting;

internal sealed unsafe partial class RaylibGraphics
{
    private bool? _renderTargetsWork;

    /// <summary>
    /// A pass runs only when its shader compiled (a failure is logged once, when it is first tried) and the
    /// GPU can draw into pictures; otherwise the game goes on without it rather than showing a black screen.
    /// </summary>
    public bool CanRunEffect(EngineMaterial material)
    {
        if (!RenderTargetsWork()) return false;
        if (material.shader.kind != ShaderKind.Custom) return true;
        return Custom(material) is not null;
    }

    private bool RenderTargetsWork()
    {
        if (_renderTargetsWork is bool known) return known;
        var probe = Raylib.LoadRenderTexture(4, 4);
        bool ok = Raylib.IsRenderTextureValid(probe);
        if (probe.Id != 0) Raylib.UnloadRenderTexture(probe);
        if (!ok) Log.Error("This GPU cannot draw into pictures; full-screen effects are off.");
        _renderTargetsWork = ok;
        return ok;
    }
}
