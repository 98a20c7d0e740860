using System.Numerics;
using PlaySurface.Engine.Rendering;
using SkiaSharp;

namespace PlaySurface.Engine.Ui;

/// <summary>
/// Text drawn in its rectangle with a TrueType font. The text is rasterised into a texture of its own only
/// when something that changes its look changes (text, size, font, alignment, rectangle, canvas scale);
/// colour is a tint, so steady or recoloured text costs no work per frame.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    public Font? font;
    /// <summary>Font size in canvas units.</summary>
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1f;

    public string text { get => _text; set => _text = value ?? ""; }

    public Text() { raycastTarget = true; }

    // ---- layout (CPU, works headless) ----

    internal readonly struct Line
    {
        public readonly string text;
        public readonly float width;
        public Line(string text, float width) { this.text = text; this.width = width; }
    }

    /// <summary>Lines after wrapping to <paramref name="maxWidth"/> (no limit when wrapping is off), with their widths, at <paramref name="size"/>.</summary>
    internal List<Line> LayoutLines(float maxWidth, float size)
    {
        using var f = MakeFont(size);
        var lines = new List<Line>();
        foreach (var paragraph in _text.Replace("\r\n", "\n").Split('\n'))
        {
            if (horizontalOverflow == HorizontalWrapMode.Overflow || maxWidth <= 0)
            {
                lines.Add(new Line(paragraph, f.MeasureText(paragraph)));
                continue;
            }
            var words = paragraph.Split(' ');
            string current = "";
            foreach (var w in words)
            {
                var candidate = current.Length == 0 ? w : current + " " + w;
                if (current.Length > 0 && f.MeasureText(candidate) > maxWidth + 0.01f)
                {
                    lines.Add(new Line(current, f.MeasureText(current)));
                    current = w;
                }
                else
                {
                    current = candidate;
                }
            }
            lines.Add(new Line(current, f.MeasureText(current)));
        }
        return lines;
    }

    private SKFont MakeFont(float size)
        => new((font ?? Font.Default).Typeface(fontStyle), size) { Subpixel = true, Hinting = SKFontHinting.None, Edging = SKFontEdging.Antialias, LinearMetrics = true };

    /// <summary>Height of one line in canvas units.</summary>
    public float lineHeight
    {
        get { using var f = MakeFont(fontSize); return f.Spacing * lineSpacing; }
    }

    /// <summary>Width of the widest line without wrapping.</summary>
    public override float preferredWidth
    {
        get
        {
            var saved = horizontalOverflow;
            horizontalOverflow = HorizontalWrapMode.Overflow;
            try { return LayoutLines(0, fontSize).Max(l => l.width); }
            finally { horizontalOverflow = saved; }
        }
    }

    /// <summary>Height of the text wrapped to the current rectangle width.</summary>
    public override float preferredHeight => LayoutLines(rectTransform.rect.width, fontSize).Count * lineHeight;

    // ---- drawing ----

    [NonSerialized] private Texture2D? _texture;
    [NonSerialized] private SKBitmap? _bitmap;
    [NonSerialized] private Rect _area;
    [NonSerialized] private string? _kText;
    [NonSerialized] private int _kSize;
    [NonSerialized] private FontStyle _kStyle;
    [NonSerialized] private TextAnchor _kAlign;
    [NonSerialized] private HorizontalWrapMode _kH;
    [NonSerialized] private VerticalWrapMode _kV;
    [NonSerialized] private float _kSpacing, _kScale;
    [NonSerialized] private Font? _kFont;
    [NonSerialized] private Rect _kRect;

    /// <summary>How many times the text was rasterised (a steady text stays at one).</summary>
    public int rasterizeCount { get; private set; }

    internal override void Draw(IGraphicsBackend backend, float alpha, float canvasScale)
    {
        if (_text.Length == 0 || fontSize <= 0) return;
        var r = rectTransform.rect;
        // rasterise at the canvas scale, not at animated scales, so a bouncing label doesn't re-render every frame
        float scale = canvasScale;
        if (!string.Equals(_kText, _text, StringComparison.Ordinal) || _kSize != fontSize || _kStyle != fontStyle || _kAlign != alignment
            || _kH != horizontalOverflow || _kV != verticalOverflow || _kSpacing != lineSpacing || _kScale != scale
            || !ReferenceEquals(_kFont, font) || _kRect != r || _texture is null || _texture.IsDestroyed)
        {
            Rasterize(r, scale);
            _kText = _text; _kSize = fontSize; _kStyle = fontStyle; _kAlign = alignment; _kH = horizontalOverflow;
            _kV = verticalOverflow; _kSpacing = lineSpacing; _kScale = scale; _kFont = font; _kRect = r;
        }
        if (_texture is null) return;
        DrawLocalQuad(backend, _texture, _area.min, _area.max, Vector2.Zero, Vector2.One, FinalColor(alpha));
    }

    /// <summary>Column of an alignment: 0 left, 1 centre, 2 right; row: 0 upper, 1 middle, 2 lower.</summary>
    private static (int col, int row) Cell(TextAnchor a) => ((int)a % 3, (int)a / 3);

    private unsafe void Rasterize(Rect r, float scale)
    {
        rasterizeCount++;
        var lines = LayoutLines(r.width, fontSize);
        using var measure = MakeFont(fontSize);
        float lh = measure.Spacing * lineSpacing;
        float ascent = -measure.Metrics.Ascent;
        float blockH = lines.Count * lh;
        var (col, row) = Cell(alignment);
        float top = row switch { 0 => r.yMax, 1 => r.center.Y + blockH / 2, _ => r.yMin + blockH };
        if (verticalOverflow == VerticalWrapMode.Truncate)
        {
            // keep the lines that fit the rectangle's height (at least one)
            int fit = Math.Max(1, (int)MathF.Floor(r.height / lh + 0.001f));
            if (lines.Count > fit) { lines.RemoveRange(fit, lines.Count - fit); blockH = lines.Count * lh; top = row switch { 0 => r.yMax, 1 => r.center.Y + blockH / 2, _ => r.yMin + blockH }; }
        }
        float maxW = 0;
        foreach (var l in lines) maxW = MathF.Max(maxW, l.width);
        float blockX = col switch { 0 => r.xMin, 1 => r.center.X - maxW / 2, _ => r.xMax - maxW };
        var area = Rect.MinMax(MathF.Min(r.xMin, blockX), MathF.Min(r.yMin, top - blockH), MathF.Max(r.xMax, blockX + maxW), MathF.Max(r.yMax, top));
        // a little room for glyphs that reach past their advance
        float pad = 2f / MathF.Max(scale, 1e-3f);
        area = Rect.MinMax(area.xMin - pad, area.yMin - pad, area.xMax + pad, area.yMax + pad);
        int pw = Math.Max(1, (int)MathF.Ceiling(area.width * scale));
        int ph = Math.Max(1, (int)MathF.Ceiling(area.height * scale));
        _area = new Rect(area.x, area.y, pw / scale, ph / scale);

        if (_bitmap is null || _bitmap.Width != pw || _bitmap.Height != ph)
        {
            _bitmap?.Dispose();
            _bitmap = new SKBitmap(new SKImageInfo(pw, ph, SKColorType.Alpha8, SKAlphaType.Premul));
        }
        using (var canvas = new SKCanvas(_bitmap))
        using (var f = MakeFont(fontSize * scale))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            for (int i = 0; i < lines.Count; i++)
            {
                var l = lines[i];
                float x = col switch { 0 => r.xMin, 1 => r.center.X - l.width / 2, _ => r.xMax - l.width };
                float baseline = top - ascent - i * lh;
                canvas.DrawText(l.text, (x - _area.xMin) * scale, (_area.yMax - baseline) * scale, SKTextAlign.Left, f, paint);
            }
            canvas.Flush();
        }

        // Rewritten whenever the text changes, so it keeps its pixels rather than reading them back each time.
        if (_texture is null || _texture.IsDestroyed) _texture = new Texture2D(pw, ph) { name = "Text " + gameObject.name, keepReadable = true };
        else if (_texture.width != pw || _texture.height != ph) _texture.Reinitialize(pw, ph);
        var data = _texture.GetPixelData();
        var src = (byte*)_bitmap.GetPixels();
        int stride = _bitmap.RowBytes;
        for (int y = 0; y < ph; y++)
        {
            var srcRow = src + (ph - 1 - y) * stride;
            int o = y * pw;
            for (int x = 0; x < pw; x++) data[o + x] = new Color32(255, 255, 255, srcRow[x]);
        }
        _texture.Apply();
    }

    protected override void OnDestroy()
    {
        _texture?.Destroy();
        _texture = null;
        _bitmap?.Dispose();
        _bitmap = null;
    }

    public override void CollectAssets(HashSet<Asset> into)
    {
        base.CollectAssets(into);
        if (_texture is { } t) into.Add(t);
    }
}
