namespace PlaySurface.Engine.Rendering;

/// <summary>
/// A GPU program. Game shaders are GLSL 330 source: the fragment stage reads <c>fragTexCoord</c> and
/// <c>fragColor</c> and samples <c>texture0</c> (the sprite or camera picture); every material property with
/// a matching uniform name is set before drawing (floats, vec4 for vectors and colours, samplers for textures).
/// A vertex stage is optional. Enabled material keywords become <c>#define</c> lines.
/// </summary>
public sealed class Shader : Asset
{
    public ShaderKind kind { get; }
    public string? vertexSource { get; }
    public string? fragmentSource { get; }

    internal Shader(string name, ShaderKind kind) { this.name = name; this.kind = kind; }

    /// <summary>A shader from GLSL source; with no vertex source the engine's default vertex stage is used.</summary>
    public Shader(string name, string fragmentSource, string? vertexSource = null)
    {
        this.name = name; kind = ShaderKind.Custom;
        this.fragmentSource = fragmentSource; this.vertexSource = vertexSource;
        EngineContext.TryCurrent?.Render.RegisterShader(this);
    }

    /// <summary>A shader by name: the built-in "Sprites/Default", "UI/Default", "Standard", "Unlit/Texture", or one made in code; null if none.</summary>
    public static Shader? Find(string name) => EngineContext.Current.Render.FindShader(name);

    /// <summary>The source with the given keywords defined right after the version line.</summary>
    internal static string WithKeywords(string source, string[] keywords)
    {
        if (keywords.Length == 0) return source;
        var defines = string.Concat(keywords.Select(k => "#define " + k + "\n"));
        if (source.StartsWith("#version", StringComparison.Ordinal))
        {
            int eol = source.IndexOf('\n');
            return eol < 0 ? source + "\n" + defines : source[..(eol + 1)] + defines + source[(eol + 1)..];
        }
        return defines + source;
    }
}
