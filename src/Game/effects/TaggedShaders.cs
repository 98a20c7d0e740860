using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace Norv.Effects;

/// <summary>Swaps the shader of every renderer on objects tagged "Respawn" (the objects the ripple mask shows).</summary>
public static class TaggedShaders
{
    public const string MaskTag = "Respawn";

    public static void Switch(Shader? shader)
    {
        if (shader is null) return;
        foreach (var r in GameObject.FindObjectsOfType<Renderer>())
            if (r.gameObject.CompareTag(MaskTag)) r.material.shader = shader;
    }
}
