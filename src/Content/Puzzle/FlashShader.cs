using PlaySurface.Engine.Rendering;

namespace PlaySurface.Content.Puzzle;

/// <summary>
/// The placement flash: the piece's shape in the material's colour ("_Color"), so the flash's colour fades
/// (clear magenta to opaque green and back to clear) show as a green glow over the piece.
/// </summary>
public static class FlashShader
{
    public const string Name = "PlaySurface/PieceFlash";

    private const string Fragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    float a = texture(texture0, fragTexCoord).a;
    finalColor = vec4(_Color.rgb, a * _Color.a * fragColor.a);
}
";

    public static Shader Get() => Shader.Find(Name) ?? new Shader(Name, Fragment);
}
