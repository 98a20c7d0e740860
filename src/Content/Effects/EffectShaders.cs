/*
 * Supplies the shaders of the camera effects. Small comes from the click ripple, while the others
 * pass a name and a GLSL source to Find, which builds a shader only when the name is not yet
 * known. The ripple looks read the finished picture and shift the point they sample; Mask instead
 * draws sprites in white, and the heavy and area looks read such a mask from the red channel of
 * _MaskTex. The uniform names must match those set by the calling code.
 */
using PlaySurface.Content.Music;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Content.Effects;

/// <summary>
/// GLSL of the four looks of the camera ripple and of the mask the ring looks can be limited to. The
/// picture is <c>texture0</c> with its uv origin at the bottom left; <c>_Time.y</c> is seconds.
/// </summary>
public static class EffectShaders
{
    /// <summary>Small rings at each click: the click ripple with three rings.</summary>
    public static Shader Small() => RippleShaders.Click(3);

    public static Shader Heavy() => Find("PlaySurface/HeavyRipple", HeavySource);
    public static Shader Reflection() => Find("PlaySurface/ReflectionRipple", ReflectionSource);
    public static Shader Area() => Find("PlaySurface/AreaRipple", AreaSource);
    /// <summary>Draws a sprite as white where it is opaque: what the mask camera sees.</summary>
    public static Shader Mask() => Find("PlaySurface/RippleMask", MaskSource);

    /// <summary>
    /// When the name is already known, source is ignored, so two different sources must not share a
    /// name.
    /// </summary>
    private static Shader Find(string name, string source) => Shader.Find(name) ?? new Shader(name, source);

    /// <summary>
    /// In each _Ripple, xy is the centre in uv, z the progress and w the strength; w at zero or
    /// below switches it off. With _Velocity 20, _Frequence 40 and progress 0.5, the front is 0.25
    /// screen heights out, where the phase is zero. Scaling x by the aspect keeps rings round, and
    /// the offset is scaled back to uv. The three ripples add up. Without SR_MASK the mask stays 1
    /// and the whole picture ripples.
    /// </summary>
    private const string HeavySource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _ScreenParams;
        uniform float _Spread;
        uniform float _Frequence;
        uniform float _Velocity;
        uniform vec4 _Ripple1;
        uniform vec4 _Ripple2;
        uniform vec4 _Ripple3;
        #ifdef SR_MASK
        uniform sampler2D _MaskTex;
        #endif
        out vec4 finalColor;

        // Waves run out from the click at _Velocity / _Frequence screen heights per unit of progress; the
        // crests nearest the front are the strongest, the ones left behind calm down over _Spread.
        void wave(vec2 uv, vec4 r, float aspect, inout vec2 offset, inout float light)
        {
            if (r.w <= 0.0) return;
            vec2 d = (uv - r.xy) * vec2(aspect, 1.0);
            float dist = length(d);
            float front = r.z * _Velocity / max(_Frequence, 1e-3);
            if (dist > front || dist < 1e-5) return;
            float phase = dist * _Frequence - r.z * _Velocity;
            float calm = exp(-(front - dist) / max(_Spread, 1e-3));
            float edge = smoothstep(front, front - 0.02, dist);
            float h = sin(phase) * calm * edge;
            offset += (d / dist) / vec2(aspect, 1.0) * h * r.w;
            light += cos(phase) * calm * edge * r.w * 6.0;
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            float aspect = _ScreenParams.x / max(_ScreenParams.y, 1.0);
            vec2 offset = vec2(0.0);
            float light = 0.0;
            wave(uv, _Ripple1, aspect, offset, light);
            wave(uv, _Ripple2, aspect, offset, light);
            wave(uv, _Ripple3, aspect, offset, light);
            float mask = 1.0;
        #ifdef SR_MASK
            mask = texture(_MaskTex, uv).r;
        #endif
            vec4 c = texture(texture0, clamp(uv + offset * mask, vec2(0.0), vec2(1.0)));
            finalColor = vec4(c.rgb + vec3(light * mask), 1.0);
        }
        """;

    /// <summary>
    /// With _Level 0.3, a pixel at height 0.1 shows the picture from 2 * 0.3 - 0.1 = 0.5, plus the
    /// wobble. Depth runs from 0 at the water line to 1 at the bottom, raising the wobble fourfold
    /// and the tint from 0.6 of _ReflectionLevel to all of it. A _Level above 0.5 mirrors past the
    /// top edge, where the clamp repeats the last row.
    /// </summary>
    private const string ReflectionSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Time;
        uniform float _Level;
        uniform float _Amplitude;
        uniform float _Velocity;
        uniform float _ReflectionLevel;
        uniform vec4 _Overlay;
        out vec4 finalColor;

        // Below the water line (_Level of the screen height) the picture above is mirrored, rippled and
        // tinted with _Overlay; the ripples grow towards the viewer (the bottom of the screen).
        void main()
        {
            vec2 uv = fragTexCoord;
            if (uv.y >= _Level)
            {
                finalColor = vec4(texture(texture0, uv).rgb, 1.0);
                return;
            }
            float depth = (_Level - uv.y) / max(_Level, 1e-3);
            float t = _Time.y * _Velocity;
            float wobble = (sin(uv.y * 160.0 - t * 2.0) + 0.5 * sin(uv.x * 40.0 + t)) * _Amplitude * (1.0 + depth * 3.0);
            vec2 mirrored = vec2(uv.x + wobble, 2.0 * _Level - uv.y + wobble * 0.5);
            vec3 c = texture(texture0, clamp(mirrored, vec2(0.0), vec2(1.0))).rgb;
            c = mix(c, _Overlay.rgb, _ReflectionLevel * (0.6 + 0.4 * depth));
            // a bright line where the water meets the land
            c += vec3(smoothstep(0.012, 0.0, _Level - uv.y) * 0.35);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// _Speed is in cycles per second and _Frequency in waves per screen height. The factors 1.3
    /// and 0.8 keep the two directions out of step. The offset already holds the mask value and the
    /// brightness multiplies by it again, so at a mask of 0.5 the sway halves but the light change
    /// drops to a quarter.
    /// </summary>
    private const string AreaSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _MaskTex;
        uniform vec4 _Time;
        uniform float _Speed;
        uniform float _Frequency;
        uniform float _Amplitude;
        out vec4 finalColor;

        // The area the mask paints white sways in crossing waves; black stays still.
        void main()
        {
            vec2 uv = fragTexCoord;
            float m = texture(_MaskTex, uv).r;
            float t = _Time.y * _Speed * 6.2831853;
            float k = _Frequency * 6.2831853;
            vec2 offset = vec2(sin(uv.y * k + t), cos(uv.x * k * 1.3 + t * 0.8)) * _Amplitude * 0.2 * m;
            vec3 c = texture(texture0, clamp(uv + offset, vec2(0.0), vec2(1.0))).rgb;
            c += vec3((offset.x + offset.y) * 4.0 * m);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// The sprite's own colours are dropped; only its alpha times the vertex alpha counts. With
    /// ordinary alpha blending over black, a half-transparent sprite leaves 0.5 in the red channel,
    /// which gives half the ripple.
    /// </summary>
    private const string MaskSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            float a = texture(texture0, fragTexCoord).a * fragColor.a;
            finalColor = vec4(1.0, 1.0, 1.0, a);
        }
        """;
}
