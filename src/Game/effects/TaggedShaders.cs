using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace Norv.Effects;

/// <summary>Swaps the shader of every renderer on objects tagged "Respawn" (the objects the ripple mask shows).</summary>
public static class TaggedShaders
{
    public const string MaskTag = "Respawn";

    /// <summary>Layer numbers of the layer names the effects use (the engine names no layers itself).</summary>
    public static int NameToLayer(string name) => name switch
    {
        "Default" => 0,
        "TransparentFX" => 1,
        "Ignore Raycast" => 2,
        "Water" => 4,
        "UI" => 5,
        _ => -1,
    };

    public static void Switch(Shader? shader)
    {
        if (shader is null) return;
        foreach (var r in GameObject.FindObjectsOfType<Renderer>())
            if (r.gameObject.CompareTag(MaskTag)) r.material.shader = shader;
    }
}
