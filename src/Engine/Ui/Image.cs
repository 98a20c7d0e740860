using System.Numerics;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Engine.Ui;

/// <summary>
/// Draws a sprite (or plain colour without one) over its rectangle. A filled image shows only
/// <see cref="fillAmount"/> of itself: a horizontal or vertical strip, or a radial sweep around the centre.
/// </summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    public Sprite? sprite;
    /// <summary>Sliced and Tiled draw like Simple (sprites have no borders here).</summary>
    public Type type = Type.Simple;
    public bool preserveAspect;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    private float _fillAmount = 1f;

    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
    public Sprite? overrideSprite { get => sprite; set => sprite = value; }

    public override float preferredWidth => sprite is null ? 0 : sprite.rect.width * PixelScale;
    public override float preferredHeight => sprite is null ? 0 : sprite.rect.height * PixelScale;

    /// <summary>Canvas units per sprite pixel: 1 when the sprite's pixels-per-unit matches the canvas's reference.</summary>
    private float PixelScale
    {
        get
        {
            if (sprite is null) return 1f;
            float reference = canvas?.referencePixelsPerUnit ?? 100f;
            return reference / sprite.pixelsPerUnit;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        var rt = rectTransform;
        var pr = rt.parent is RectTransform p ? p.rect : default;
        var size = new Vector2(sprite.rect.width, sprite.rect.height) * PixelScale;
        // with stretched anchors the size delta is relative to the anchor box
        rt.sizeDelta = size - new Vector2(pr.width * (rt.anchorMax.X - rt.anchorMin.X), pr.height * (rt.anchorMax.Y - rt.anchorMin.Y));
    }

    /// <summary>The drawn area inside the rectangle (narrowed to the sprite's shape with <see cref="preserveAspect"/>).</summary>
    internal Rect DrawRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || sprite is null || r.width <= 0 || r.height <= 0) return r;
        float aspect = sprite.rect.width / sprite.rect.height;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * rectTransform.pivot.X, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * rectTransform.pivot.Y, r.width, h);
    }

    [NonSerialized] private Vector2[]? _fill;

    internal override void Draw(IGraphicsBackend backend, float alpha, float canvasScale)
    {
        var tex = sprite is { IsDestroyed: false } s && !s.texture.IsDestroyed ? s.texture : gameObject.context.Render.WhiteTexture;
        var (uvMin, uvMax) = sprite is { } sp ? sp.UvRect : (Vector2.Zero, Vector2.One);
        var r = DrawRect();
        var c = FinalColor(alpha);
        if (type != Type.Filled)
        {
            DrawLocalQuad(backend, tex, r.min, r.max, uvMin, uvMax, c);
            return;
        }
        _fill ??= new Vector2[MaxFillPoints];
        int n = ComputeFill(fillMethod, fillOrigin, _fillAmount, fillClockwise, _fill);
        var m = transform.localToWorldMatrix;
        var mat = DrawMaterial;
        for (int i = 0; i + 3 < n; i += 4)
        {
            var q = new QuadVertices { color = c };
            q.p0 = Corner(_fill[i], r, m); q.p1 = Corner(_fill[i + 1], r, m); q.p2 = Corner(_fill[i + 2], r, m); q.p3 = Corner(_fill[i + 3], r, m);
            q.uv0 = Vector2.Lerp(uvMin, uvMax, _fill[i]); q.uv1 = Vector2.Lerp(uvMin, uvMax, _fill[i + 1]);
            q.uv2 = Vector2.Lerp(uvMin, uvMax, _fill[i + 2]); q.uv3 = Vector2.Lerp(uvMin, uvMax, _fill[i + 3]);
            backend.DrawQuad(tex, mat, in q);
        }
    }

    private static Vector3 Corner(Vector2 f, Rect r, in System.Numerics.Matrix4x4 m)
        => Vector3.Transform(new Vector3(r.x + f.X * r.width, r.y + f.Y * r.height, 0), m);

    internal const int MaxFillPoints = 4 * 8;

    /// <summary>
    /// The visible part of a filled image as quads of four corners in the unit square (0..1, origin bottom
    /// left). Radial sweeps are triangle fans from the centre; each triangle is a quad whose last corner
    /// repeats. Returns the number of points written.
    /// </summary>
    internal static int ComputeFill(FillMethod method, int origin, float amount, bool clockwise, Span<Vector2> into)
    {
        amount = Mathf.Clamp01(amount);
        if (amount <= 0) return 0;
        switch (method)
        {
            case FillMethod.Horizontal:
                {
                    float x0 = origin == (int)OriginHorizontal.Right ? 1 - amount : 0, x1 = x0 + amount;
                    return Box(into, x0, 0, x1, 1);
                }
            case FillMethod.Vertical:
                {
                    float y0 = origin == (int)OriginVertical.Top ? 1 - amount : 0, y1 = y0 + amount;
                    return Box(into, 0, y0, 1, y1);
                }
            default:
                {
                    // Radial90 and Radial180 sweep a quarter or half turn from a corner or edge; here every radial fill
                    // sweeps the full turn around the centre, starting at the given edge.
                    float start = (origin & 3) switch { 0 => -MathF.PI / 2, 1 => 0, 2 => MathF.PI / 2, _ => MathF.PI };
                    float sweep = amount * 2 * MathF.PI * (clockwise ? -1 : 1);
                    return Fan(into, start, start + sweep, clockwise);
                }
        }
    }

    private static int Box(Span<Vector2> into, float x0, float y0, float x1, float y1)
    {
        into[0] = new(x0, y0); into[1] = new(x1, y0); into[2] = new(x1, y1); into[3] = new(x0, y1);
        return 4;
    }

    /// <summary>The square [-1, 1]² point where a ray from the centre at <paramref name="angle"/> leaves it.</summary>
    private static Vector2 Edge(float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        return d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
    }

    private static int Fan(Span<Vector2> into, float from, float to, bool clockwise)
    {
        Span<Vector2> ring = stackalloc Vector2[7];
        int count = 0;
        ring[count++] = Edge(from);
        // corners of the square lie at odd multiples of 45°; add those passed on the way
        float step = MathF.PI / 2;
        if (clockwise)
        {
            float k = MathF.Floor((from - MathF.PI / 4) / step);
            for (float a = MathF.PI / 4 + k * step; a > to; a -= step)
                if (a < from - 1e-6f) ring[count++] = Edge(a);
        }
        else
        {
            float k = MathF.Ceiling((from - MathF.PI / 4) / step);
            for (float a = MathF.PI / 4 + k * step; a < to; a += step)
                if (a > from + 1e-6f) ring[count++] = Edge(a);
        }
        ring[count++] = Edge(to);
        var center = new Vector2(0.5f, 0.5f);
        int n = 0;
        for (int i = 0; i + 1 < count; i++)
        {
            var a = (ring[i] + Vector2.One) * 0.5f;
            var b = (ring[i + 1] + Vector2.One) * 0.5f;
            into[n++] = center; into[n++] = a; into[n++] = b; into[n++] = b;
        }
        return n;
    }

    public override void CollectAssets(HashSet<Asset> into)
    {
        base.CollectAssets(into);
        if (sprite is { } s) { into.Add(s); into.Add(s.texture); }
    }
}
