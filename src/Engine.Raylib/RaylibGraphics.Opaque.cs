using System.Numerics;
using System.Runtime.InteropServices;
using PlaySurface.Engine.Rendering;
using EngineMaterial = PlaySurface.Engine.Rendering.Material;
using EngineTexture = PlaySurface.Engine.Rendering.Texture;

namespace PlaySurface.Engine.Hosting;

/// <summary>
/// Quads that cannot show anything behind them are drawn with blending off. Under a software renderer the
/// fill is a frame's cost, and an unblended quad does not read the picture under it. The result is the same pixels:
/// with source alpha 1 the blend equation hands back the source unchanged.
/// </summary>
internal sealed unsafe partial class RaylibGraphics
{
    private bool _batchOpaque;

    /// <summary>
    /// Whether a quad hides what is under it: the default shader, a fully opaque tint and a texture whose
    /// every pixel was opaque when it was uploaded. Render textures are never taken as opaque.
    /// </summary>
    private static bool HidesBehind(EngineTexture texture, EngineMaterial? material, Color32 tint)
        => material is null && tint.a == 255 && texture.gpu is GpuTexture { opaque: true };

    /// <summary>True when every pixel's alpha is 255.</summary>
    internal static bool AllOpaque(ReadOnlySpan<Color32> pixels)
    {
        var words = MemoryMarshal.Cast<Color32, uint>(pixels); // bytes r, g, b, a: alpha is the top byte
        const uint Alpha = 0xFF000000u;
        int i = 0;
        if (Vector.IsHardwareAccelerated && words.Length >= Vector<uint>.Count)
        {
            var mask = new Vector<uint>(Alpha);
            var all = mask;
            var vectors = MemoryMarshal.Cast<uint, Vector<uint>>(words);
            foreach (var v in vectors) all &= v;
            if ((all & mask) != mask) return false;
            i = vectors.Length * Vector<uint>.Count;
        }
        for (; i < words.Length; i++) if ((words[i] & Alpha) != Alpha) return false;
        return true;
    }

    /// <summary>Draws the batch, with blending off when every quad in it hides what is under it.</summary>
    private void DrawBatch(in Raylib_cs.Mesh mesh)
    {
        if (_batchOpaque) Raylib_cs.Rlgl.DisableColorBlend();
        Raylib_cs.Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        if (_batchOpaque) Raylib_cs.Rlgl.EnableColorBlend();
    }
}
