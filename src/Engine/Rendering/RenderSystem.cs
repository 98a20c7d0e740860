namespace PlaySurface.Engine.Rendering;

/// <summary>Cameras, renderers and canvases of one host, drawn by the host's graphics backend.</summary>
public sealed class RenderSystem
{
    private readonly EngineContext _ctx;
    public RenderSystem(EngineContext ctx) { _ctx = ctx; }

    /// <summary>Phase 8 of a frame: draws every enabled camera and canvas.</summary>
    internal void RenderFrame() { }
}
