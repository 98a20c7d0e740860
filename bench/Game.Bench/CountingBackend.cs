using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.GameBench;

/// <summary>One textured quad as the engine drew it: its texture, its place on the screen (pixels, origin bottom left), its tint and texture rectangle.</summary>
public readonly record struct DrawnQuad(Texture? Texture, Rect Screen, Color32 Tint, Vector2 UvMin, Vector2 UvMax);

/// <summary>
/// Passes every call on to the real backend and writes down the quads of the frame, so raw raylib can draw the
/// same number of quads, at the same places, from textures of the same sizes. Installed for one frame at a time.
/// </summary>
public sealed class CountingBackend : IGraphicsBackend
{
    private readonly IGraphicsBackend _inner;
    private Matrix4x4 _vp;
    private RectInt _viewport;
    private bool _toScreen;

    public readonly List<DrawnQuad> quads = new();
    public int meshes;

    public CountingBackend(IGraphicsBackend inner) { _inner = inner; }

    public int ScreenWidth => _inner.ScreenWidth;
    public int ScreenHeight => _inner.ScreenHeight;

    public void BeginPass(RenderTexture? target, RectInt viewport, in Matrix4x4 viewProjection)
    {
        _vp = viewProjection; _viewport = viewport; _toScreen = target is null;
        _inner.BeginPass(target, viewport, viewProjection);
    }

    public void Clear(bool color, bool depth, Color background) => _inner.Clear(color, depth, background);
    public void SetDepth(bool test, bool write) => _inner.SetDepth(test, write);

    public void DrawQuad(Texture? texture, Material? material, in QuadVertices quad)
    {
        if (_toScreen)
        {
            var a = ToScreen(quad.p0); var b = ToScreen(quad.p1); var c = ToScreen(quad.p2); var d = ToScreen(quad.p3);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            quads.Add(new DrawnQuad(texture, new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y), quad.color,
                Vector2.Min(quad.uv0, quad.uv2), Vector2.Max(quad.uv0, quad.uv2)));
        }
        _inner.DrawQuad(texture, material, quad);
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model, in LightInfo light)
    {
        meshes++;
        _inner.DrawMesh(mesh, material, model, light);
    }

    public void EndPass() => _inner.EndPass();
    public void EnsureRenderTexture(RenderTexture texture) => _inner.EnsureRenderTexture(texture);
    public void ReadPixels(RenderTexture? source, RectInt rect, Span<Color32> into) => _inner.ReadPixels(source, rect, into);
    public void Release(Asset asset) => _inner.Release(asset);

    private Vector2 ToScreen(Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1), _vp);
        float w = clip.W == 0 ? 1 : clip.W;
        return new Vector2(_viewport.x + (clip.X / w + 1) * 0.5f * _viewport.width, _viewport.y + (clip.Y / w + 1) * 0.5f * _viewport.height);
    }
}
