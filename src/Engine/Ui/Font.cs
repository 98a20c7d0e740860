using SkiaSharp;

namespace PlaySurface.Engine.Ui;

/// <summary>
/// A TrueType font, loaded through SkiaSharp (fontconfig finds system fonts). The default is DejaVu Sans.
/// Typefaces are immutable and shared across hosts.
/// </summary>
public sealed class Font
{
    private static readonly Dictionary<(string, FontStyle), SKTypeface> _cache = new();

    public string name { get; }
    private readonly string? _file;

    private Font(string name, string? file) { this.name = name; _file = file; }

    /// <summary>DejaVu Sans, or the system's default sans-serif face when it is missing.</summary>
    public static Font Default { get; } = new("DejaVu Sans", null);

    /// <summary>A font installed on the system, by family name.</summary>
    public static Font CreateDynamicFontFromOSFont(string familyName, int size = 14) => new(familyName, null);

    /// <summary>A font from a TTF or OTF file.</summary>
    public static Font FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), path);

    internal SKTypeface Typeface(FontStyle style)
    {
        lock (_cache)
        {
            var key = (_file ?? name, style);
            if (_cache.TryGetValue(key, out var tf)) return tf;
            var skStyle = style switch
            {
                FontStyle.Bold => SKFontStyle.Bold,
                FontStyle.Italic => SKFontStyle.Italic,
                FontStyle.BoldAndItalic => SKFontStyle.BoldItalic,
                _ => SKFontStyle.Normal,
            };
            tf = (_file is not null ? SKTypeface.FromFile(_file) : SKTypeface.FromFamilyName(name, skStyle)) ?? SKTypeface.Default;
            _cache[key] = tf;
            return tf;
        }
    }
}
