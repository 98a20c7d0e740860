namespace PlaySurface.Engine.Rendering;

/// <summary>What a shader is: one of the engine's own, or GLSL source given by the game.</summary>
public enum ShaderKind
{
    /// <summary>Textured, tinted by vertex colour: sprites, UI, particles.</summary>
    SpriteDefault,
    /// <summary>Meshes lit by one directional light plus ambient.</summary>
    Lit,
    /// <summary>Meshes drawn with texture and colour, no light.</summary>
    Unlit,
    /// <summary>GLSL source of the game's own.</summary>
    Custom,
}
