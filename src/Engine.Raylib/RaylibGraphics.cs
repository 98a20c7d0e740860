/*
 * Carries out the render system's passes, quads, meshes and pixel reads as raylib calls, which
 * need an open window before the constructor runs. BeginPass binds a target and its matrices,
 * DrawQuad only queues, and Flush sends the queue to the GPU. Whatever changes the target, depth
 * state or shared _material must flush first, or queued quads would be drawn late and with the
 * wrong state. GPU copies hang on each asset's gpu field with the version they were made from, are
 * remade when that version moves on, and are registered as resident so that Dispose can reach
 * them.
 */
using System.Numerics;
using PlaySurface.Engine.Rendering;
using Raylib_cs;
using EngineColor = PlaySurface.Engine.Color;
using EngineMaterial = PlaySurface.Engine.Rendering.Material;
using EngineMesh = PlaySurface.Engine.Rendering.Mesh;
using EngineRenderTexture = PlaySurface.Engine.Rendering.RenderTexture;
using EngineShader = PlaySurface.Engine.Rendering.Shader;
using EngineTexture = PlaySurface.Engine.Rendering.Texture;
using EngineTexture2D = PlaySurface.Engine.Rendering.Texture2D;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace PlaySurface.Engine.Hosting;

/// <summary>
/// The graphics backend on raylib (OpenGL 3.3). Quads are batched into one dynamic mesh and drawn with a
/// single call per run of the same texture and material; meshes are uploaded once per version and drawn
/// with the engine's lit or unlit GLSL shaders. Matrices are handed over transposed, because raylib's
/// matrices are column-vector ones laid out in the same memory as System.Numerics row-vector matrices.
/// </summary>
internal sealed unsafe partial class RaylibGraphics : IGraphicsBackend, IDisposable
{
    private const int MaxQuads = 16384; // 65,536 vertices: the most 16-bit indices reach

    private readonly RenderSystem _rs;
    private readonly EngineContext _ctx;
    private RlMesh _batch;
    /// <summary>
    /// One material serves every draw: its shader, maps and colour are overwritten each time, so
    /// nothing in it may be relied on from an earlier draw.
    /// </summary>
    private RlMaterial _material;
    private readonly RlShader _defaultShader;
    private readonly RlShader _litShader, _unlitShader;
    private readonly Locations _litLocs, _unlitLocs;
    private int _quads;
    /// <summary>
    /// The batch texture, material and opaque flag describe the queued quads and mean something
    /// only while _quads is above zero.
    /// </summary>
    private uint _batchTexture;
    private EngineMaterial? _batchMaterial;
    /// <summary>
    /// Null means the screen, which is the design canvas while that is active and the window
    /// otherwise.
    /// </summary>
    private EngineRenderTexture? _target;
    private RectInt _viewport;
    private bool _inPass;
    private bool _disposed;

    /// <summary>
    /// Version, filter and wrap record what the GPU copy was last given, and EnsureTexture compares
    /// them with the asset to see what is stale.
    /// </summary>
    private sealed class GpuTexture { public RlTexture tex; public int version; public int width, height; public FilterMode filter; public TextureWrapMode wrap; public bool opaque; }
    private sealed class GpuMesh { public RlMesh mesh; public int version; }

    public RaylibGraphics(EngineContext ctx)
    {
        _ctx = ctx;
        _rs = ctx.Render;
        _material = Raylib.LoadMaterialDefault();
        _defaultShader = _material.Shader;

        // The Alloc calls size their buffers from these counts, so the counts are set first and at
        // full capacity.
        _batch = new RlMesh { VertexCount = MaxQuads * 4, TriangleCount = MaxQuads * 2 };
        _batch.AllocVertices();
        _batch.AllocTexCoords();
        _batch.AllocColors();
        _batch.AllocIndices();
        for (int q = 0; q < MaxQuads; q++)
        {
            // The index pattern is the same for every batch, so it is written once and never
            // uploaded again. The last quad starts at 16383 * 4 = 65532 and its last corner is
            // 65535, the largest ushort.
            ushort b = (ushort)(q * 4);
            var idx = _batch.Indices + q * 6;
            // corners run bottom left, bottom right, top right, top left
            idx[0] = b; idx[1] = (ushort)(b + 1); idx[2] = (ushort)(b + 2);
            idx[3] = b; idx[4] = (ushort)(b + 2); idx[5] = (ushort)(b + 3);
        }
        Raylib.UploadMesh(ref _batch, true);

        // A failed compile leaves raylib's default shader here, and Dispose compares ids so as not
        // to unload it.
        _litShader = Compile(EngineGlsl.LitVertex, EngineGlsl.LitFragment, "lit") ?? _defaultShader;
        _unlitShader = Compile(EngineGlsl.LitVertex, EngineGlsl.UnlitFragment, "unlit") ?? _defaultShader;
        _litLocs = new Locations(_litShader);
        _unlitLocs = new Locations(_unlitShader);
        Rlgl.DisableBackfaceCulling();
    }

    public int ScreenWidth => CanvasActive ? _canvas!.Width : Raylib.GetRenderWidth();
    public int ScreenHeight => CanvasActive ? _canvas!.Height : Raylib.GetRenderHeight();

    // ---- passes ----

    public void BeginPass(EngineRenderTexture? target, RectInt viewport, in Matrix4x4 viewProjection)
    {
        // Quads still queued belong to the previous target and must be drawn before it is unbound.
        Flush();
        if (_inPass) EndPass();
        _inPass = true;
        if (target is not null)
        {
            var g = EnsureRenderTextureHandle(target);
            Raylib.BeginTextureMode(g.rt);
        }
        else if (CanvasActive)
        {
            _canvas!.BeginDrawing();
        }

        _target = target;
        _viewport = viewport;
        // Starting texture mode sets a viewport and matrices of its own, so these calls have to
        // come after it. The whole view-projection goes into the projection matrix and the
        // model-view stays identity, because quad corners are already in world space.
        Rlgl.Viewport(viewport.x, viewport.y, viewport.width, viewport.height);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    public void EndPass()
    {
        Flush();
        // Flush returns early on an empty queue without reaching its own CullOff, so culling left
        // on by a mesh is turned off here.
        CullOff();
        if (!_inPass) return;
        _inPass = false;
        if (_target is not null)
        {
            Raylib.EndTextureMode();
        }
        else if (CanvasActive)
        {
            _canvas!.EndDrawing();
        }
        else
        {
            // back to raylib's own screen set-up, so anything raylib draws afterwards lands where it expects
            Rlgl.Viewport(0, 0, ScreenWidth, ScreenHeight);
        }
        _target = null;
        // The next pass starts with depth testing off and depth writing on, so SetDepth has to be
        // called after BeginPass.
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
    }

    public void Clear(bool color, bool depth, EngineColor background)
    {
        Flush();
        // OpenGL clears ignore the viewport but obey the scissor. On an 800 x 600 target, a
        // viewport of (0, 0, 400, 600) has xMax 400 < 800, so the clear is clipped to the left
        // half.
        int tw = _target?.width ?? ScreenWidth, th = _target?.height ?? ScreenHeight;
        // a scissored clear is a slow path on software GL; only clip when the viewport is part of the target
        bool partial = _viewport.x > 0 || _viewport.y > 0 || _viewport.xMax < tw || _viewport.yMax < th;
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(_viewport.x, _viewport.y, _viewport.width, _viewport.height);
        }
        // A depth clear does nothing while depth writes are masked. The mask stays on afterwards,
        // so a SetDepth that turns writing off must follow the clear.
        Rlgl.EnableDepthMask();
        if (color)
        {
            // ClearBackground wipes colour and depth together, which is why depth is only looked
            // at in the other branch.
            Raylib.ClearBackground(ToRl(background));
        }
        else if (depth)
        {
            // The call below clears both buffers, so masking the colour channels leaves the
            // picture intact while depth is reset.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        if (partial) Rlgl.DisableScissorTest();
    }

    public void SetDepth(bool test, bool write)
    {
        Flush();
        if (test) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        if (write) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
    }

    // ---- quads ----

    public void DrawQuad(EngineTexture? texture, EngineMaterial? material, in QuadVertices q)
    {
        var tex = texture ?? _rs.WhiteTexture;
        uint id = TextureId(tex);
        bool opaque = HidesBehind(tex, material, q.color);
        // The old batch is drawn before the fields below are overwritten, since Flush reads them.
        // Quads are never reordered to save a draw, because later ones must land on top of earlier
        // ones.
        if (_quads > 0 && (id != _batchTexture || !ReferenceEquals(material, _batchMaterial) || opaque != _batchOpaque)) Flush();
        else if (_quads == MaxQuads) Flush();
        _batchTexture = id;
        _batchMaterial = material;
        _batchOpaque = opaque;
        int i = _quads++;
        // Each quad takes 12 position floats, 8 texture coordinate floats and 16 colour bytes.
        // Quad 2 therefore starts at float 24, float 16 and byte 32.
        float* v = _batch.Vertices + i * 12;
        v[0] = q.p0.X; v[1] = q.p0.Y; v[2] = q.p0.Z;
        v[3] = q.p1.X; v[4] = q.p1.Y; v[5] = q.p1.Z;
        v[6] = q.p2.X; v[7] = q.p2.Y; v[8] = q.p2.Z;
        v[9] = q.p3.X; v[10] = q.p3.Y; v[11] = q.p3.Z;
        float* t = _batch.TexCoords + i * 8;
        t[0] = q.uv0.X; t[1] = q.uv0.Y; t[2] = q.uv1.X; t[3] = q.uv1.Y;
        t[4] = q.uv2.X; t[5] = q.uv2.Y; t[6] = q.uv3.X; t[7] = q.uv3.Y;
        var qc = q.color;
        uint c = (uint)(qc.r | qc.g << 8 | qc.b << 16 | qc.a << 24); // bytes r, g, b, a in memory order
        uint* col = (uint*)(_batch.Colors + i * 16);
        col[0] = c; col[1] = c; col[2] = c; col[3] = c;
    }

    private void Flush()
    {
        if (_quads == 0) return;
        int verts = _quads * 4;
        // Only the filled part is uploaded, with sizes in bytes: 10 quads are 40 vertices, so 480,
        // 320 and 160 bytes.
        Raylib.UpdateMeshBuffer(_batch, RlMesh.VboIdIndexVertices, _batch.Vertices, verts * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_batch, RlMesh.VboIdIndexTexCoords, _batch.TexCoords, verts * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_batch, RlMesh.VboIdIndexColors, _batch.Colors, verts * 4, 0);
        // The struct copy shares the buffers but gets the smaller counts, so _batch keeps its full
        // capacity.
        var mesh = _batch;
        mesh.TriangleCount = _quads * 2;
        mesh.VertexCount = verts;
        CullOff();
        ClearMaps();
        _material.Maps[0].Texture = new RlTexture { Id = _batchTexture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // The tint is already in the vertex colours, so the material colour stays white to avoid
        // applying another.
        _material.Maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
        if (_batchMaterial is { } m && Custom(m) is { } variant)
        {
            _material.Shader = variant.shader;
            SetProperties(m, variant, _batchTexture);
        }
        else
        {
            _material.Shader = _defaultShader;
        }

        DrawBatch(mesh);
        _quads = 0;
    }

    private void ClearMaps()
    {
        // DrawMesh binds every map that has a texture id, so textures left from an earlier draw
        // would otherwise be bound again.
        for (int i = 0; i < 12; i++) _material.Maps[i].Texture = default;
    }

    // ---- meshes ----

    public void DrawMesh(EngineMesh mesh, EngineMaterial material, in Matrix4x4 model, in LightInfo light)
    {
        // Quads queued before this mesh must reach the target first, and they need the shared
        // material before it is changed below.
        Flush();
        if (mesh.vertexCount > EngineMesh.MaxVertices)
        {
            WarnOnce(mesh, "Mesh '" + mesh.name + "' has " + mesh.vertexCount + " vertices; at most " + EngineMesh.MaxVertices + " can be drawn.");
            return;
        }
        var g = EnsureMesh(mesh);
        ClearMaps();
        // an untextured mesh samples raylib's 1 x 1 white, point filtered: the same colour as a filtered white, at less cost per pixel
        _material.Maps[0].Texture = material.mainTexture is { IsDestroyed: false } tex
            ? new RlTexture { Id = TextureId(tex), Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }
            : new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var kind = material.shader.kind;
        if (kind == ShaderKind.Custom && Custom(material) is { } variant)
        {
            _material.Shader = variant.shader;
            _material.Maps[0].Color = ToRl(EngineColor.white);
            SetProperties(material, variant, _material.Maps[0].Texture.Id);
        }
        else
        {
            // A custom shader that is destroyed or failed to compile also lands here, and is drawn
            // unlit because its kind is not Lit.
            bool lit = kind == ShaderKind.Lit;
            var sh = lit ? _litShader : _unlitShader;
            var locs = lit ? _litLocs : _unlitLocs;
            var sent = lit ? _litSent : _unlitSent;
            _material.Shader = sh;
            _material.Maps[0].Color = ToRl(material.color);
            // Uniforms keep their value in the program from mesh to mesh, so a material without
            // this property sends scale 1 and offset 0. With (2, 2, 0.5, 0), the coordinate (0.25,
            // 0.5) becomes (1, 1).
            var st = material.properties.TryGetValue("_MainTex_ST", out var p) ? p.value : new Vector4(1, 1, 0, 0);
            sent.Vec4(sh, locs["_MainTex_ST"], st);
            var emission = material.properties.TryGetValue("_EmissionColor", out var e) ? e.value : Vector4.Zero;
            sent.Vec4(sh, locs["_EmissionColor"], emission);
            if (lit)
            {
                // The fragment shader negates this, so it points from the light towards the
                // surface: (0, -1, 0) fully lights a normal of (0, 1, 0). The shader does not
                // normalise it.
                sent.Vec3(sh, locs["lightDir"], light.direction);
                sent.Vec4(sh, locs["lightColor"], light.color.ToVector4());
                sent.Vec4(sh, locs["ambient"], light.ambient.ToVector4());
            }
        }
        CullOn();
        Raylib.DrawMesh(g.mesh, _material, Matrix4x4.Transpose(model));
    }

    private GpuMesh EnsureMesh(EngineMesh mesh)
    {
        if (mesh.gpu is GpuMesh g && g.version == mesh.version) return g;
        if (mesh.gpu is GpuMesh old) { Raylib.UnloadMesh(old.mesh); mesh.gpu = null; }
        var verts = mesh.Vertices; var normals = mesh.Normals; var uvs = mesh.Uvs; var colors = mesh.Colors; var tris = mesh.Triangles;
        var m = new RlMesh { VertexCount = verts.Length, TriangleCount = tris.Length / 3 };
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        // Colours are used only when there is exactly one per vertex; otherwise the buffer stays
        // null and the loop skips them. Missing normals point up and missing texture coordinates
        // are zero.
        if (colors.Length == verts.Length && colors.Length > 0) m.AllocColors();
        for (int i = 0; i < verts.Length; i++)
        {
            m.Vertices[i * 3] = verts[i].X; m.Vertices[i * 3 + 1] = verts[i].Y; m.Vertices[i * 3 + 2] = verts[i].Z;
            var n = i < normals.Length ? normals[i] : Vector3.UnitY;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            var uv = i < uvs.Length ? uvs[i] : Vector2.Zero;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            if (m.Colors != null)
            {
                Color32 c = colors[i];
                m.Colors[i * 4] = c.r; m.Colors[i * 4 + 1] = c.g; m.Colors[i * 4 + 2] = c.b; m.Colors[i * 4 + 3] = c.a;
            }
        }
        for (int i = 0; i < tris.Length; i++) m.Indices[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref m, false);
        // UploadMesh writes the GPU buffer ids into m, so the struct is stored only after that
        // call.
        g = new GpuMesh { mesh = m, version = mesh.version };
        mesh.gpu = g;
        _rs.MarkResident(mesh);
        return g;
    }

    // ---- textures ----

    private uint TextureId(EngineTexture texture)
    {
        // Asking for an id also creates or refreshes the GPU copy, so this can upload pixels. Any
        // other texture type gets raylib's default texture.
        switch (texture)
        {
            case EngineTexture2D t2: return EnsureTexture(t2).tex.Id;
            case EngineRenderTexture rt: return EnsureRenderTextureHandle(rt).rt.Texture.Id;
            default: return Rlgl.GetTextureIdDefault();
        }
    }

    private GpuTexture EnsureTexture(EngineTexture2D t)
    {
        var g = t.gpu as GpuTexture;
        if (g is not null && g.version == t.version && g.filter == t.filterMode && g.wrap == t.wrapMode) return g;
        // UpdateTexture can only replace pixels at the same size, so a resized texture needs a new
        // GPU object.
        if (g is not null && (g.width != t.width || g.height != t.height))
        {
            Rlgl.UnloadTexture(g.tex.Id);
            g = null;
            t.gpu = null;
        }
        // Only an upload touches the pixels: a sampler change alone must not read them back from the GPU.
        if (g is null || g.version != t.version)
        {
            fixed (Color32* p = t.data)
            {
                if (g is null)
                {
                    uint id = Rlgl.LoadTexture(p, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
                    g = new GpuTexture { tex = new RlTexture { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, width = t.width, height = t.height };
                    t.gpu = g;
                    _rs.MarkResident(t);
                }
                else
                {
                    Raylib.UpdateTexture(g.tex, p);
                }
            }
            g.version = t.version;
            // Measured on the pixels just uploaded, so HidesBehind can decide for each quad
            // without scanning them again.
            g.opaque = AllOpaque(t.data);
            t.Uploaded(this);
        }
        ApplySampler(g.tex, t.filterMode, t.wrapMode);
        g.filter = t.filterMode; g.wrap = t.wrapMode;
        return g;
    }

    private static void ApplySampler(RlTexture tex, FilterMode filter, TextureWrapMode wrap)
    {
        // Any filter other than Point becomes bilinear, and any wrap mode other than Repeat
        // becomes clamp.
        Raylib.SetTextureFilter(tex, filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, wrap == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    public void ReadPixels(EngineRenderTexture? source, RectInt rect, Span<Color32> into)
    {
        // Queued quads are not in the target yet and would be missing from the result.
        Flush();
        if (source is null && CanvasActive)
        {
            ReadCanvas(rect, into);
        }
        else if (source is null)
        {
            int w = ScreenWidth, h = ScreenHeight;
            // raylib hands the screen over top row first
            var p = (Color32*)Rlgl.ReadScreenPixels(w, h);
            try { CopyRect(p, w, h, topFirst: true, rect, into); }
            finally { Raylib.MemFree(p); }
        }
        else
        {
            var g = EnsureRenderTextureHandle(source);
            var p = (Color32*)Rlgl.ReadTexturePixels(g.rt.Texture.Id, source.width, source.height, PixelFormat.UncompressedR8G8B8A8);
            try { CopyRect(p, source.width, source.height, topFirst: false, rect, into); }
            finally { Raylib.MemFree(p); }
        }
    }

    /// <summary>
    /// Writes the rectangle bottom row first, so into needs room for width * height pixels. In a
    /// top-first source 600 rows high, engine row 0 is read from row 599.
    /// </summary>
    private static void CopyRect(Color32* src, int w, int h, bool topFirst, RectInt rect, Span<Color32> into)
    {
        if (src == null) { into.Clear(); return; }
        for (int row = 0; row < rect.height; row++)
        {
            int y = rect.y + row;
            for (int col = 0; col < rect.width; col++)
            {
                int x = rect.x + col;
                // The cast to uint turns a negative coordinate into a huge one, so a single
                // comparison rejects both sides. Pixels outside the source come out as transparent
                // black.
                into[row * rect.width + col] = (uint)x < (uint)w && (uint)y < (uint)h
                    ? src[(topFirst ? RaylibCoords.RowFromTop(y, h) : y) * w + x]
                    : default;
            }
        }
    }

    // ---- lifetime ----

    private readonly HashSet<object> _warned = new(ReferenceEqualityComparer.Instance);
    private void WarnOnce(object key, string message) { if (_warned.Add(key)) Log.Warning(message); }

    public void Release(Asset asset)
    {
        switch (asset.gpu)
        {
            case GpuTexture g:
                // Queued quads hold only the texture id, so they must be drawn before that id is
                // deleted.
                if (_quads > 0 && _batchTexture == g.tex.Id) Flush();
                Rlgl.UnloadTexture(g.tex.Id);
                break;
            case GpuRenderTexture g:
                if (_quads > 0 && _batchTexture == g.rt.Texture.Id) Flush();
                Raylib.UnloadRenderTexture(g.rt);
                break;
            case GpuMesh g:
                Raylib.UnloadMesh(g.mesh);
                break;
            case Dictionary<string, Variant> variants when asset is EngineShader s:
                // The queued batch may use any variant of this shader, so it is drawn without
                // checking.
                Flush();
                foreach (var v in variants.Values) if (!v.failed) Raylib.UnloadShader(v.shader);
                _variants.Remove(s);
                break;
        }
        asset.gpu = null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Ending the pass can still draw queued quads, which need the textures and shaders
        // released below.
        if (_inPass) EndPass();
        foreach (var a in _rs.ResidentAssets()) _rs.ReleaseGpu(a);
        if (_litShader.Id != _defaultShader.Id) Raylib.UnloadShader(_litShader);
        if (_unlitShader.Id != _defaultShader.Id) Raylib.UnloadShader(_unlitShader);
        Raylib.UnloadMesh(_batch);
        DisposeSurface();
        // the default material's maps array is ours; its shader and textures belong to raylib
        Raylib.MemFree(_material.Maps);
    }

    private static Raylib_cs.Color ToRl(EngineColor c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }
}
