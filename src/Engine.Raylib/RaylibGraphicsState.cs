using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace PlaySurface.Engine.Hosting;

/// <summary>
/// GL state kept across a run of meshes. On a software rasteriser every state or uniform change between two
/// draws costs a re-validation, so what stays the same from mesh to mesh is set once.
/// </summary>
internal sealed unsafe partial class RaylibGraphics
{
    private bool _culling;

    /// <summary>Our front faces run clockwise on screen; OpenGL calls counter-clockwise "front", so its front faces are culled.</summary>
    private void CullOn()
    {
        if (_culling) return;
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        _culling = true;
    }

    /// <summary>Quads (seen from either side) and anything raylib draws after a pass get culling off again.</summary>
    private void CullOff()
    {
        if (!_culling) return;
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        _culling = false;
    }

    /// <summary>The last values sent to one of the engine's own programs, which keep their uniforms between draws and frames.</summary>
    private sealed class SentUniforms
    {
        private readonly Dictionary<int, Vector4> _sent = new();

        public void Vec4(RlShader sh, int loc, Vector4 v)
        {
            if (loc < 0 || (_sent.TryGetValue(loc, out var old) && old == v)) return;
            _sent[loc] = v;
            Raylib.SetShaderValue(sh, loc, &v, ShaderUniformDataType.Vec4);
        }

        public void Vec3(RlShader sh, int loc, Vector3 v)
        {
            var key = new Vector4(v, 0);
            if (loc < 0 || (_sent.TryGetValue(loc, out var old) && old == key)) return;
            _sent[loc] = key;
            Raylib.SetShaderValue(sh, loc, &v, ShaderUniformDataType.Vec3);
        }
    }

    private readonly SentUniforms _litSent = new(), _unlitSent = new();
}
