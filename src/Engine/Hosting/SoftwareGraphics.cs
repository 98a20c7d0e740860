using System.Numerics;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Engine.Hosting;

/// <summary>
/// The headless host's stand-in GPU: it records what each frame draws on the screen (clears and textured,
/// tinted quads, in order) and paints them in software only when the screen is read back, so a test can
/// capture a frame as a picture. Custom shaders are not run (their quads draw with the plain sprite rule),
/// meshes and render textures are recorded but not painted.
/// </summary>
public sealed class SoftwareGraphics : IGraphicsBackend
{
    private readonly RenderSystem _rs;
    private readonly List<Op> _ops = new();
    private Matrix4x4 _viewProjection = Matrix4x4.Identity;
    private RectInt _viewport;
    private bool _toScreen;

    private readonly record struct Op(bool clear, RectInt area, Color32 colour, Texture2D? texture, QuadVertices quad);

    public SoftwareGraphics(RenderSystem rs, int width, int height) { _rs = rs; ScreenWidth = width; ScreenHeight = height; }

    public int ScreenWidth { get; }
    public int ScreenHeight { get; }
    /// <summary>Quads drawn on the screen since the screen was last cleared whole.</summary>
    public int QuadCount { get; private set; }
    /// <summary>Screen reads asked for, in order (what a capture read).</summary>
    public List<RectInt> Reads { get; } = new();

    public void BeginPass(RenderTexture? target, RectInt viewport, in Matrix4x4 viewProjection)
    {
        _toScreen = target is null;
        _viewport = viewport;
        _viewProjection = viewProjection;
    }

    public void Clear(bool color, bool depth, Color background)
    {
        if (!_toScreen || !color) return;
        if (_viewport.x <= 0 && _viewport.y <= 0 && _viewport.xMax >= ScreenWidth && _viewport.yMax >= ScreenHeight)
        {
            _ops.Clear();
            QuadCount = 0;
        }
        _ops.Add(new Op(true, _viewport, background, null, default));
    }

    public void SetDepth(bool test, bool write) { }

    public void DrawQuad(Texture? texture, Material? material, in QuadVertices quad)
    {
        if (!_toScreen) return;
        var q = quad;
        q.p0 = ToPixels(q.p0); q.p1 = ToPixels(q.p1); q.p2 = ToPixels(q.p2); q.p3 = ToPixels(q.p3);
        _ops.Add(new Op(false, _viewport, q.color, texture as Texture2D ?? (texture is null ? _rs.WhiteTexture : null), q));
        QuadCount++;
    }

    private Vector3 ToPixels(Vector3 p)
    {
        var c = Vector4.Transform(new Vector4(p, 1), _viewProjection);
        float w = c.W == 0 ? 1 : c.W;
        return new Vector3(_viewport.x + (c.X / w + 1) * 0.5f * _viewport.width, _viewport.y + (c.Y / w + 1) * 0.5f * _viewport.height, 0);
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model, in LightInfo light) { }
    public void EndPass() => _toScreen = false;
    public void EnsureRenderTexture(RenderTexture texture) { }
    public void Release(Asset asset) { }

    public void ReadPixels(RenderTexture? source, RectInt rect, Span<Color32> into)
    {
        if (source is not null) { into.Clear(); return; }
        Reads.Add(rect);
        var screen = Paint();
        for (int row = 0; row < rect.height; row++)
        {
            int y = rect.y + row;
            for (int col = 0; col < rect.width; col++)
            {
                int x = rect.x + col;
                into[row * rect.width + col] = (uint)x < (uint)ScreenWidth && (uint)y < (uint)ScreenHeight ? screen[y * ScreenWidth + x] : default;
            }
        }
    }

    /// <summary>The screen as drawn so far (row 0 at the bottom), painted from the recorded operations.</summary>
    public Color32[] Paint()
    {
        int w = ScreenWidth, h = ScreenHeight;
        var px = new Color32[w * h];
        Array.Fill(px, new Color32(0, 0, 0, 255));
        foreach (var op in _ops)
        {
            if (op.clear)
            {
                var c = op.colour;
                c.a = 255;
                for (int y = Math.Max(0, op.area.y); y < Math.Min(h, op.area.yMax); y++)
                    Array.Fill(px, c, y * w + Math.Max(0, op.area.x), Math.Max(0, Math.Min(w, op.area.xMax) - Math.Max(0, op.area.x)));
            }
            else if (op.texture is { IsDestroyed: false } t)
            {
                var q = op.quad;
                Triangle(px, w, h, t, q.color, q.p0, q.p1, q.p2, q.uv0, q.uv1, q.uv2);
                Triangle(px, w, h, t, q.color, q.p0, q.p2, q.p3, q.uv0, q.uv2, q.uv3);
            }
        }
        return px;
    }

    private static void Triangle(Color32[] px, int w, int h, Texture2D tex, Color32 tint, Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        var data = tex.GetPixelData();
        int tw = tex.width, th = tex.height;
        float inv = 1f / area;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float pxf = x + 0.5f;
                float wa = ((b.X - pxf) * (c.Y - py) - (b.Y - py) * (c.X - pxf)) * inv;
                float wb = ((c.X - pxf) * (a.Y - py) - (c.Y - py) * (a.X - pxf)) * inv;
                float wc = 1 - wa - wb;
                // Top-left style tie-break: a pixel on the shared diagonal belongs to one triangle only.
                if (wa < 0 || wb < 0 || wc <= 0) continue;
                float u = ua.X * wa + ub.X * wb + uc.X * wc, v = ua.Y * wa + ub.Y * wb + uc.Y * wc;
                int tx = Math.Clamp((int)(u * tw), 0, tw - 1), ty = Math.Clamp((int)(v * th), 0, th - 1);
                var s = data[ty * tw + tx];
                int sr = s.r * tint.r / 255, sg = s.g * tint.g / 255, sb = s.b * tint.b / 255, sa = s.a * tint.a / 255;
                if (sa == 0) continue;
                ref var d = ref px[y * w + x];
                d = new Color32((byte)((sr * sa + d.r * (255 - sa)) / 255), (byte)((sg * sa + d.g * (255 - sa)) / 255),
                    (byte)((sb * sa + d.b * (255 - sa)) / 255), 255);
            }
        }
    }
}
