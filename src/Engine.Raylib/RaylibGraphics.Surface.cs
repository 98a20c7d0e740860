using PlaySurface.Engine.Rendering;
using Raylib_cs;

namespace PlaySurface.Engine.Hosting;

internal sealed unsafe partial class RaylibGraphics
{
    private RaylibSurfaceCanvas? _canvas;
    private bool _presented;

    /// <summary>
    /// While a frame is drawn the "screen" is the design canvas (when the window differs from it); once the
    /// canvas is presented the screen is the real window again, so the frame's screenshots show the surface.
    /// </summary>
    private bool CanvasActive => _canvas is not null && !_presented;

    /// <summary>Starts a frame: the screen is the design canvas of this size, or the window itself when null.</summary>
    public void BeginSurfaceFrame(int canvasWidth, int canvasHeight, bool useCanvas)
    {
        _presented = false;
        if (!useCanvas) { _canvas?.Dispose(); _canvas = null; return; }
        _canvas ??= new RaylibSurfaceCanvas();
        _canvas.Ensure(canvasWidth, canvasHeight);
    }

    /// <summary>Scales the frame's canvas onto the window; a no-op when the window is the canvas.</summary>
    public void PresentSurface(in SurfaceFit fit)
    {
        if (!CanvasActive) return;
        Flush();
        if (_inPass) EndPass();
        _canvas!.Present(fit);
        _presented = true;
    }

    private void ReadCanvas(RectInt rect, Span<Color32> into)
    {
        var c = _canvas!;
        var p = (Color32*)Rlgl.ReadTexturePixels(c.TextureId, c.Width, c.Height, PixelFormat.UncompressedR8G8B8A8);
        try { CopyRect(p, c.Width, c.Height, topFirst: false, rect, into); }
        finally { Raylib.MemFree(p); }
    }

    private void DisposeSurface()
    {
        _canvas?.Dispose();
        _canvas = null;
    }
}
