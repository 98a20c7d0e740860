using System.Text;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Content.Music;

/// <summary>
/// GLSL of the full-screen water ripples, drawn over the camera's picture (<c>texture0</c>, uv origin at the
/// bottom left). Ring centres and radii are fractions of the screen; radii and widths are measured in
/// screen heights so rings stay round on a wide screen.
/// </summary>
public static class RippleShaders
{
    public const string MusicName = "PlaySurface/MusicRipple";

    /// <summary>
    /// The music toy's ripple: 15 rings "_Ripple1" … "_Ripple15" = (centre x, centre y, radius, strength), each
    /// with its own half-width "_R1Gap" … "_R15Gap" ("_Gap" where one is 0), displaced by "_Spread". A ring
    /// with no strength leaves the picture alone.
    /// </summary>
    public static Shader Music() => Shader.Find(MusicName) ?? new Shader(MusicName, MusicSource());

    /// <summary>The click ripple of <paramref name="count"/> rings "_Ripple1" … (centre x, centre y, radius, unused), fading as they widen.</summary>
    public static Shader Click(int count) => Shader.Find(ClickName(count)) ?? new Shader(ClickName(count), ClickSource(count));

    public static string ClickName(int count) => "PlaySurface/ClickRipple" + count;

    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _ScreenParams;
        out vec4 finalColor;
        const float PI = 3.14159265;

        // One ring: pushes the picture outwards on its outer half and inwards on its inner half, and
        // lights its crest, both scaled by strength. x runs from -1 (inner edge) to 1 (outer edge).
        void ring(vec2 uv, vec2 centre, float radius, float halfWidth, float strength, float aspect,
                  inout vec2 offset, inout float light)
        {
            if (strength <= 0.0 || halfWidth <= 0.0) return;
            vec2 d = (uv - centre) * vec2(aspect, 1.0);
            float dist = length(d);
            float x = (dist - radius) / halfWidth;
            if (abs(x) >= 1.0 || dist < 1e-5) return;
            float envelope = 0.5 + 0.5 * cos(x * PI);
            float wave = sin(x * PI) * envelope;
            offset -= (d / dist) / vec2(aspect, 1.0) * wave * strength;
            light += cos(x * PI) * envelope * strength;
        }

        """;

    private static string MusicSource()
    {
        var s = new StringBuilder(Header);
        s.Append("uniform float _Spread;\nuniform float _Gap;\n");
        for (int i = 1; i <= 15; i++) s.Append("uniform vec4 _Ripple").Append(i).Append(";\nuniform float _R").Append(i).Append("Gap;\n");
        s.Append("""
            float widthOf(float g) { return g > 0.0 ? g : _Gap; }
            void main()
            {
                vec2 uv = fragTexCoord;

            """);
        // With every ring at rest (most of the time on a quiet surface) the picture is only copied.
        s.Append("    float total = 0.0");
        for (int i = 1; i <= 15; i++) s.Append(" + max(_Ripple").Append(i).Append(".w, 0.0)");
        s.Append(";\n");
        s.Append("""
                if (total <= 0.0 || _Spread <= 0.0)
                {
                    finalColor = vec4(texture(texture0, uv).rgb, 1.0);
                    return;
                }
                float aspect = _ScreenParams.x / max(_ScreenParams.y, 1.0);
                vec2 offset = vec2(0.0);
                float light = 0.0;

            """);
        for (int i = 1; i <= 15; i++)
        {
            s.Append("    ring(uv, _Ripple").Append(i).Append(".xy, _Ripple").Append(i).Append(".z, widthOf(_R").Append(i)
             .Append("Gap), _Ripple").Append(i).Append(".w * _Spread, aspect, offset, light);\n");
        }

        s.Append("""
                vec4 c = texture(texture0, clamp(uv + offset * 0.09, vec2(0.0), vec2(1.0)));
                finalColor = vec4(c.rgb + vec3(light * 0.45), 1.0);
            }
            """);
        return s.ToString();
    }

    private static string ClickSource(int count)
    {
        var s = new StringBuilder(Header);
        s.Append("uniform float _Spread;\nuniform float _Amplitude;\nuniform float _Gap;\n");
        // The mask picture is only read where a material asks for it.
        s.Append("#ifdef SR_MASK\nuniform sampler2D _MaskTex;\n#endif\n");
        for (int i = 1; i <= count; i++) s.Append("uniform vec4 _Ripple").Append(i).Append(";\n");
        s.Append("""
            // A ring is strongest as it starts and fades as it widens; _Spread is how far it carries.
            float fade(float radius) { return _Amplitude * exp(-max(radius, 0.0) / max(_Spread, 1e-3)); }
            void main()
            {
                vec2 uv = fragTexCoord;
                float aspect = _ScreenParams.x / max(_ScreenParams.y, 1.0);
                vec2 offset = vec2(0.0);
                float light = 0.0;

            """);
        for (int i = 1; i <= count; i++)
        {
            s.Append("    ring(uv, _Ripple").Append(i).Append(".xy, _Ripple").Append(i).Append(".z, _Gap * 0.5, fade(_Ripple")
             .Append(i).Append(".z), aspect, offset, light);\n");
        }

        s.Append("""
                float mask = 1.0;
            #ifdef SR_MASK
                mask = texture(_MaskTex, uv).r;
            #endif
                vec4 c = texture(texture0, clamp(uv + offset * 0.03 * mask, vec2(0.0), vec2(1.0)));
                finalColor = vec4(c.rgb + vec3(light * 0.25 * mask), 1.0);
            }
            """);
        return s.ToString();
    }
}
