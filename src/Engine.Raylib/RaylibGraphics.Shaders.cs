/*
 * Finds or builds the GPU program for a material that uses a custom shader, then fills in its
 * uniforms before a draw. Custom looks up a Variant by shader and keyword key and calls Compile on
 * a miss, and null tells the caller to use a built-in shader. Flush and DrawMesh then call
 * SetProperties, which writes texture slots into the shared _material, so ClearMaps has to run
 * first and the draw must follow before anything else touches that material.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using PlaySurface.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = PlaySurface.Engine.Rendering.Material;
using EngineShader = PlaySurface.Engine.Rendering.Shader;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace PlaySurface.Engine.Hosting;

/// <summary>
/// Custom shaders: each keyword combination of a shader is compiled once into its own program (a failure is
/// logged and drawn with the default shader), and a material's values are handed to the program's uniforms.
/// </summary>
internal sealed unsafe partial class RaylibGraphics
{
    /// <summary>
    /// Keyed by shader object, then by keyword key. The inner dictionary is also stored in the
    /// shader's gpu field, where Release finds the programs to unload.
    /// </summary>
    private readonly Dictionary<EngineShader, Dictionary<string, Variant>> _variants = new(ReferenceEqualityComparer.Instance);

    /// <summary>Uniform locations of a program, looked up once per name.</summary>
    private sealed class Locations
    {
        private readonly RlShader _shader;
        private readonly Dictionary<string, int> _locs = new(StringComparer.Ordinal);
        public Locations(RlShader shader) { _shader = shader; }
        public int this[string name]
        {
            get
            {
                if (_locs.TryGetValue(name, out var l)) return l;
                // A name the program lacks gives -1, and that is cached too, so callers must test
                // for a negative location.
                l = Raylib.GetShaderLocation(_shader, name);
                _locs[name] = l;
                return l;
            }
        }
    }

    private sealed class Variant
    {
        public RlShader shader;
        public Locations locs = null!;
        public bool failed;
    }

    /// <summary>
    /// Returns null for a built-in kind, a destroyed shader or a failed compile. Flush then falls
    /// back to raylib's default shader and DrawMesh to the unlit one.
    /// </summary>
    private Variant? Custom(EngineMaterial m)
    {
        var shader = m.shader;
        if (shader.kind != ShaderKind.Custom || shader.IsDestroyed) return null;
        if (!_variants.TryGetValue(shader, out var byKey))
        {
            byKey = new Dictionary<string, Variant>(StringComparer.Ordinal);
            _variants[shader] = byKey;
            shader.gpu = byKey;
            _rs.MarkResident(shader);
        }
        if (!byKey.TryGetValue(m.keywordKey, out var v))
        {
            var fs = EngineShader.WithKeywords(shader.fragmentSource ?? "", m.keywordArray);
            var vs = shader.vertexSource is null ? null : EngineShader.WithKeywords(shader.vertexSource, m.keywordArray);
            var compiled = Compile(vs, fs, shader.name);
            // A failure is stored like a success, so it is neither compiled nor logged again on
            // later draws. Its shader is then the shared default, which Release must not unload.
            v = new Variant { shader = compiled ?? _defaultShader, failed = compiled is null };
            v.locs = new Locations(v.shader);
            byKey[m.keywordKey] = v;
        }
        return v.failed ? null : v;
    }

    private RlShader? Compile(string? vs, string fs, string name)
    {
        var vp = vs is null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(vs);
        var fp = Marshal.StringToCoTaskMemUTF8(fs);
        try
        {
            var sh = Raylib.LoadShaderFromMemory((sbyte*)vp, (sbyte*)fp);
            // Raylib answers a failed load with its default program instead of an error, so that
            // id counts as failure as well as 0. A null vertex source makes raylib supply its own
            // vertex shader.
            if (sh.Id == 0 || sh.Id == Rlgl.GetShaderIdDefault())
            {
                Log.Error("Shader '" + name + "' failed to compile; drawing with the default shader.");
                return null;
            }
            return sh;
        }
        finally
        {
            if (vp != IntPtr.Zero) Marshal.FreeCoTaskMem(vp);
            Marshal.FreeCoTaskMem(fp);
        }
    }

    /// <summary>Sets every material value the program has a uniform for; textures go to map slots 1 and up.</summary>
    private void SetProperties(EngineMaterial m, Variant v, uint mainTexture)
    {
        var sh = v.shader;
        int slot = 1;
        int mainLoc = v.locs["_MainTex"];
        if (mainLoc >= 0 && slot < 12)
        {
            _material.Maps[slot].Texture = new RlTexture { Id = mainTexture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // Raylib's DrawMesh binds map n to texture unit n and writes n to the uniform at
            // Locs[MapAlbedo + n], so pointing that entry at the sampler is what connects them.
            // With _MainTex in slot 1, the next texture gets slot 2, and slot 11 is the last.
            sh.Locs[(int)ShaderLocationIndex.MapAlbedo + slot] = mainLoc;
            slot++;
        }
        foreach (var kv in m.properties)
        {
            int loc = v.locs[kv.Key];
            if (loc < 0) continue;
            var p = kv.Value;
            switch (p.kind)
            {
                case MaterialPropertyKind.Float:
                    {
                        float f = p.value.X;
                        Raylib.SetShaderValue(sh, loc, &f, ShaderUniformDataType.Float);
                        break;
                    }
                case MaterialPropertyKind.Vector:
                    {
                        var vec = p.value;
                        Raylib.SetShaderValue(sh, loc, &vec, ShaderUniformDataType.Vec4);
                        break;
                    }
                case MaterialPropertyKind.Texture:
                    {
                        if (kv.Key == "_MainTex" || slot >= 12) break;
                        // A missing or destroyed texture samples as white, which leaves a
                        // multiplied colour unchanged.
                        var tex = p.texture is { IsDestroyed: false } t ? t : _rs.WhiteTexture;
                        _material.Maps[slot].Texture = new RlTexture { Id = TextureId(tex), Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        sh.Locs[(int)ShaderLocationIndex.MapAlbedo + slot] = loc;
                        slot++;
                        break;
                    }
            }
        }
        var time = _ctx.Time;
        float seconds = (float)time.time;
        // At 10 seconds this sends (0.5, 10, 20, 30).
        SetVec4(sh, v.locs["_Time"], new Vector4(seconds / 20f, seconds, seconds * 2f, seconds * 3f));
        // BeginPass and EndPass flush before they change _target, so queued quads still see the
        // size of the pass they were queued in.
        int w = _target?.width ?? ScreenWidth, h = _target?.height ?? ScreenHeight;
        SetVec4(sh, v.locs["_ScreenParams"], new Vector4(w, h, 1f + 1f / w, 1f + 1f / h));
    }

    private static void SetVec4(RlShader sh, int loc, Vector4 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(sh, loc, &v, ShaderUniformDataType.Vec4);
    }
}
