using Norv.Puzzle;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Content.Puzzle;

/// <summary>The shader that shows a face through its character's face-shaped "_AlphaTex" mask.</summary>
public static class FaceMaskShader
{
    public const string Name = "PlaySurface/FaceMask";

    private const string Fragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _AlphaTex;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    c.a *= texture(_AlphaTex, fragTexCoord).a;
    finalColor = c;
}
";

    /// <summary>The host's face mask shader (made on first use).</summary>
    public static Shader Get() => Shader.Find(Name) ?? new Shader(Name, Fragment);

    /// <summary>A material of its own for one character, masking with <paramref name="mask"/>.</summary>
    public static Material Material(Texture2D mask)
    {
        var m = new Material(Get()) { name = "face mask" };
        m.SetTexture(JigsawCharacter.MaskProperty, mask);
        return m;
    }
}
