using System.Numerics;
using Raylib_cs;

namespace PlaySurface.Engine.Hosting;

/// <summary>
/// The design canvas of a window whose size differs from it: while a frame is drawn, everything meant for the
/// screen goes into this render texture instead; <see cref="Present"/> then scales it onto the window, keeping
/// its aspect ratio. The bars left over continue the picture's own edge (its sky, its floor), so a wider or
/// taller surface shows a wider backdrop rather than black. A window of the canvas's size uses none of this.
/// </summary>
internal sealed class RaylibSurfaceCanvas : IDisposable
{
    private RenderTexture2D _rt;
    private bool _loaded;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public uint FramebufferId => _rt.Id;
    public uint TextureId => _rt.Texture.Id;

    /// <summary>Makes sure the canvas exists at this size.</summary>
    public void Ensure(int width, int height)
    {
        if (_loaded && width == Width && height == Height) return;
        Release();
        _rt = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_rt.Texture, TextureWrap.Clamp);
        Width = width; Height = height;
        _loaded = true;
    }

    public void BeginDrawing() => Raylib.BeginTextureMode(_rt);
    public void EndDrawing() => Raylib.EndTextureMode();

    /// <summary>Draws the canvas onto the window (the back buffer) through <paramref name="fit"/>.</summary>
    public void Present(in SurfaceFit fit)
    {
        int sw = fit.surfaceWidth, sh = fit.surfaceHeight;
        Rlgl.Viewport(0, 0, sw, sh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, sw, sh, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));

        var r = fit.SurfaceRect;
        // raylib measures the window from the top; the canvas rectangle from the bottom
        float top = sh - r.yMax, left = r.x, w = r.width, h = r.height;
        var tex = _rt.Texture;
        float W = Width, H = Height;
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        // the bars: the outermost row or column of the picture, stretched, fading darker towards the edge of
        // the surface, so they read as more of the backdrop and not as part of the play area
        var clear = new Raylib_cs.Color(0, 0, 0, 0);
        var shade = new Raylib_cs.Color(0, 0, 0, 110);
        float bottom = sh - top - h, right = sw - left - w;
        if (top > 0.5f)
        {
            Strip(tex, new Rectangle(0, H - 0.75f, W, -0.5f), new Rectangle(left, 0, w, top), alongX: true);
            Raylib.DrawRectangleGradientV((int)left, 0, (int)w, (int)top, shade, clear);
        }
        if (bottom > 0.5f)
        {
            Strip(tex, new Rectangle(0, 0.25f, W, -0.5f), new Rectangle(left, top + h, w, bottom), alongX: true);
            Raylib.DrawRectangleGradientV((int)left, (int)(top + h), (int)w, (int)MathF.Ceiling(bottom), clear, shade);
        }
        if (left > 0.5f)
        {
            Strip(tex, new Rectangle(0.25f, 0, 0.5f, -H), new Rectangle(0, top, left, h), alongX: false);
            Raylib.DrawRectangleGradientH(0, (int)top, (int)left, (int)h, shade, clear);
        }
        if (right > 0.5f)
        {
            Strip(tex, new Rectangle(W - 0.75f, 0, 0.5f, -H), new Rectangle(left + w, top, right, h), alongX: false);
            Raylib.DrawRectangleGradientH((int)(left + w), (int)top, (int)MathF.Ceiling(right), (int)h, clear, shade);
        }
        // a negative source height turns the render texture (rows from the bottom) the right way up
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, W, -H), new Rectangle(left, top, w, h), Vector2.Zero, 0, white);
        Rlgl.DrawRenderBatchActive();
    }

    private static readonly float[] BlurShifts = { 0, -14, 14, -32, 32, -56, 56, -84, 84 };

    /// <summary>
    /// Stretches one edge line of the picture over a bar, blurred along the edge (copies shifted sideways, each
    /// drawn over the running average), so a flower on the edge tints the bar instead of striping it.
    /// </summary>
    private static void Strip(Texture2D tex, Rectangle source, Rectangle dest, bool alongX)
    {
        for (int k = 0; k < BlurShifts.Length; k++)
        {
            var s = source;
            if (alongX) s.X += BlurShifts[k]; else s.Y += BlurShifts[k];
            int a = 255 / (k + 1);
            Raylib.DrawTexturePro(tex, s, dest, Vector2.Zero, 0, new Raylib_cs.Color(240, 240, 240, a));
        }
    }

    private void Release()
    {
        if (!_loaded) return;
        Raylib.UnloadRenderTexture(_rt);
        _loaded = false;
    }

    public void Dispose() => Release();
}
