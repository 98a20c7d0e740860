namespace PlaySurface.Engine.Hosting;

/// <summary>
/// The engine's own GLSL 330 programs for meshes: lit (one directional light and an ambient term) and unlit,
/// both with a texture offset and scale (<c>_MainTex_ST</c>) and an emission colour. The attribute and uniform
/// names are the ones raylib binds by default.
/// </summary>
internal static class EngineGlsl
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec4 lightColor;
        uniform vec4 ambient;
        uniform vec4 _EmissionColor;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float diffuse = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(albedo.rgb * (ambient.rgb + lightColor.rgb * diffuse) + _EmissionColor.rgb, albedo.a);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _EmissionColor;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(albedo.rgb + _EmissionColor.rgb, albedo.a);
        }
        """;
}
