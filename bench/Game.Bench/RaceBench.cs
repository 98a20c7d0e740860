using System.Diagnostics;
using System.Numerics;
using PlaySurface.Content;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Splines;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using EngineMesh = PlaySurface.Engine.Rendering.Mesh;
using EngineMaterial = PlaySurface.Engine.Rendering.Material;

namespace PlaySurface.GameBench;

/// <summary>
/// The runner race: bytes per frame of a four-player race at top speed (headless), spline look-ups, and the
/// race frame in the window host against the same frame with drawing skipped and against raw Raylib-cs
/// drawing the same meshes.
/// </summary>
public static class RaceBench
{
    /// <summary>The race scene with four players who can't be hurt, so the race runs on at 16 m/s.</summary>
    private sealed class EndlessRace : SceneDescription
    {
        public override string Name => RaceScene.SceneName;
        public override void Build() => RaceScene.BuildRace(RaceScene.TrackPoints(), 4);
    }

    private static void MakeImmortal()
    {
        foreach (var p in RaceController.instance!.players)
            if (p is not null) p.isImmortal = true;
    }

    /// <summary>Runs to top speed (2 minutes of race) and a lap more, then counts the game thread's bytes over 1,000 frames.</summary>
    public static void Alloc()
    {
        using var dir = new TempDir();
        using var host = HeadlessHost.Create(new SceneDescription[] { new EndlessRace() }, 7, dir.Path);
        host.LoadScene(0);
        host.RunFrames(2);
        MakeImmortal();
        host.RunSeconds(160);
        var race = RaceController.instance!;
        Console.WriteLine($"headless, 4 players, {race.unitsPerSecond:0} m/s, lap {race.TrackLength:0} m, after 160 s of race");
        const int frames = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int allocating = 0;
        long last = before;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (now != last) allocating++;
            last = now;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{frames} frames: {bytes} bytes ({bytes / (double)frames:0.#} per frame), {allocating} frames allocated");
    }

    /// <summary>What the race allocates, by type, over 20,000 frames at top speed (the runtime's allocation ticks, about one per 100 KB).</summary>
    public static void AllocTypes()
    {
        using var dir = new TempDir();
        using var ticks = new AllocationTypes.Ticks();
        using var host = HeadlessHost.Create(new SceneDescription[] { new EndlessRace() }, 7, dir.Path);
        host.LoadScene(0);
        host.RunFrames(2);
        MakeImmortal();
        host.RunSeconds(160);
        ticks.on = true;
        host.RunFrames(20000);
        ticks.on = false;
        foreach (var kv in ticks.byType.OrderByDescending(kv => kv.Value).Take(15)) Console.WriteLine($"{kv.Value,6}  {kv.Key}");
    }

    /// <summary>Nanoseconds per position-and-orientation query on the race's 500 m loop, and bytes allocated.</summary>
    public static void Spline()
    {
        var spline = new Spline(RaceScene.TrackPoints(), closed: true);
        const int n = 5_000_000;
        float length = spline.Length, step = length / 9973f;
        Vector3 sum = default;
        for (int i = 0; i < 100_000; i++) { spline.GetPoseAtDistance(i * step, out var p, out var r); sum += p + new Vector3(r.X); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            spline.GetPoseAtDistance(i * step % length, out var p, out var r);
            sum += p + new Vector3(r.W);
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"spline of {spline.ControlPointCount} points, {length:0.0} m: {sw.Elapsed.TotalNanoseconds / n:0.0} ns per position and orientation, {bytes} bytes over {n} queries ({sum.X:0})");
    }

    // ---- window frame times ----

    /// <summary>Does nothing: the frame runs in full but draws nothing.</summary>
    private sealed class NoDrawing(IGraphicsBackend inner) : IGraphicsBackend
    {
        public int ScreenWidth => inner.ScreenWidth;
        public int ScreenHeight => inner.ScreenHeight;
        public void BeginPass(RenderTexture? target, RectInt viewport, in Matrix4x4 viewProjection) { }
        public void Clear(bool color, bool depth, PlaySurface.Engine.Color background) { }
        public void SetDepth(bool test, bool write) { }
        public void DrawQuad(Texture? texture, EngineMaterial? material, in QuadVertices quad) { }
        public void DrawMesh(EngineMesh mesh, EngineMaterial material, in Matrix4x4 model, in LightInfo light) { }
        public void EndPass() { }
        public void EnsureRenderTexture(RenderTexture texture) { }
        public void ReadPixels(RenderTexture? source, RectInt rect, Span<Color32> into) { }
        public void Release(Asset asset) => inner.Release(asset);
    }

    /// <summary>Passes everything on except the quads (particles, sprites, the HUD): what the meshes alone cost.</summary>
    private sealed class MeshesOnly(IGraphicsBackend inner) : IGraphicsBackend
    {
        public int ScreenWidth => inner.ScreenWidth;
        public int ScreenHeight => inner.ScreenHeight;
        public void BeginPass(RenderTexture? target, RectInt viewport, in Matrix4x4 viewProjection) => inner.BeginPass(target, viewport, viewProjection);
        public void Clear(bool color, bool depth, PlaySurface.Engine.Color background) => inner.Clear(color, depth, background);
        public void SetDepth(bool test, bool write) => inner.SetDepth(test, write);
        public void DrawQuad(Texture? texture, EngineMaterial? material, in QuadVertices quad) { }
        public void DrawMesh(EngineMesh mesh, EngineMaterial material, in Matrix4x4 model, in LightInfo light) => inner.DrawMesh(mesh, material, model, light);
        public void EndPass() => inner.EndPass();
        public void EnsureRenderTexture(RenderTexture texture) => inner.EnsureRenderTexture(texture);
        public void ReadPixels(RenderTexture? source, RectInt rect, Span<Color32> into) => inner.ReadPixels(source, rect, into);
        public void Release(Asset asset) => inner.Release(asset);
    }

    private readonly record struct DrawnMesh(EngineMesh Mesh, Matrix4x4 Model, PlaySurface.Engine.Color Colour);

    /// <summary>Passes everything on and writes down the meshes of the frame with their model matrices and colours.</summary>
    private sealed class MeshRecorder(IGraphicsBackend inner) : IGraphicsBackend
    {
        public readonly List<DrawnMesh> meshes = new();
        public Matrix4x4 viewProjection;
        public int quads;
        public int ScreenWidth => inner.ScreenWidth;
        public int ScreenHeight => inner.ScreenHeight;
        public void BeginPass(RenderTexture? target, RectInt viewport, in Matrix4x4 vp) { if (target is null && vp != Matrix4x4.Identity) viewProjection = vp; inner.BeginPass(target, viewport, vp); }
        public void Clear(bool color, bool depth, PlaySurface.Engine.Color background) => inner.Clear(color, depth, background);
        public void SetDepth(bool test, bool write) => inner.SetDepth(test, write);
        public void DrawQuad(Texture? texture, EngineMaterial? material, in QuadVertices quad) { quads++; inner.DrawQuad(texture, material, quad); }
        public void DrawMesh(EngineMesh mesh, EngineMaterial material, in Matrix4x4 model, in LightInfo light)
        {
            meshes.Add(new DrawnMesh(mesh, model, material.color));
            inner.DrawMesh(mesh, material, model, light);
        }
        public void EndPass() => inner.EndPass();
        public void EnsureRenderTexture(RenderTexture texture) => inner.EnsureRenderTexture(texture);
        public void ReadPixels(RenderTexture? source, RectInt rect, Span<Color32> into) => inner.ReadPixels(source, rect, into);
        public void Release(Asset asset) => inner.Release(asset);
    }

    /// <summary>
    /// Under Xvfb: the race frame (logic and drawing), the same frame with drawing skipped, and raw Raylib-cs
    /// drawing the frame's meshes (same vertices, model matrices, camera and colours, raylib's default shader),
    /// in alternating phases.
    /// </summary>
    public static void Frames(string[] args)
    {
        double phase = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 0.5;
        int rounds = args.Length > 2 && int.TryParse(args[2], out var r) ? r : 8;
        using var dir = new TempDir();
        using var host = new WindowHost(
            new EngineOptions { BuildList = new SceneDescription[] { new EndlessRace() }, Seed = 7, DataDirectory = dir.Path, Clock = null },
            new WindowOptions { Width = 1920, Height = 1080, VSync = false, Resizable = false, FixedDeltaTime = 1.0 / 60.0, Title = "race bench" });
        host.Context.App.targetFrameRate = -1;
        host.LoadScene(0);
        host.RunFrames(2);
        MakeImmortal();
        host.RunFrames(600); // the field under way, every mesh uploaded

        var render = host.Context.Render;
        var real = render.Backend!;
        var none = new NoDrawing(real);
        var meshesOnly = new MeshesOnly(real);
        var onlyMeshes = new List<double>();
        var uploaded = new Dictionary<EngineMesh, RlMesh>(ReferenceEqualityComparer.Instance);
        var material = Raylib.LoadMaterialDefault();
        bool lit = args.Contains("lit");
        _cullLikeEngine = args.Contains("cull");
        _uniformsLikeEngine = args.Contains("uniforms");
        if (lit) material.Shader = LitShader(out _litLocs);
        var whole = new List<double>();
        var noDraw = new List<double>();
        var raw = new List<double>();
        int meshCount = 0, quadCount = 0;
        for (int round = 0; round < rounds; round++)
        {
            var rec = new MeshRecorder(real);
            render.Backend = rec;
            host.Step();
            render.Backend = real;
            meshCount += rec.meshes.Count; quadCount += rec.quads;
            var frame = rec.meshes.ToArray();
            foreach (var m in frame) if (!uploaded.ContainsKey(m.Mesh)) uploaded[m.Mesh] = Upload(m.Mesh);
            var vp = rec.viewProjection;

            FrameTimes.Phase(phase, raw, () => DrawRaw(frame, uploaded, material, vp, lit));
            FrameTimes.Phase(phase, whole, () => host.Step());
            render.Backend = none;
            FrameTimes.Phase(phase, noDraw, () => host.Step());
            render.Backend = meshesOnly;
            FrameTimes.Phase(phase, onlyMeshes, () => host.Step());
            render.Backend = real;
        }
        foreach (var m in uploaded.Values) Raylib.UnloadMesh(m);

        var (wm, w99) = FrameTimes.Percentiles(whole);
        var (nm, n99) = FrameTimes.Percentiles(noDraw);
        var (rm, r99) = FrameTimes.Percentiles(raw);
        var (om, o99) = FrameTimes.Percentiles(onlyMeshes);
        Console.WriteLine($"window 1920x1080, vsync off, {rounds} alternating phases of {phase} s; {meshCount / (double)rounds:0} meshes and {quadCount / (double)rounds:0} quads a frame; times in ms");
        Console.WriteLine($"race frame          median {wm,6:0.00}  p99 {w99,6:0.00}");
        Console.WriteLine($"drawing skipped     median {nm,6:0.00}  p99 {n99,6:0.00}   (rendering costs {wm - nm:0.00} ms)");
        Console.WriteLine($"meshes only         median {om,6:0.00}  p99 {o99,6:0.00}   (quads cost {wm - om:0.00} ms; meshes only against raw: median {om / rm:0.00})");
        Console.WriteLine($"raw raylib meshes{(lit ? " (lit)" : "      ")} median {rm,6:0.00}  p99 {r99,6:0.00}   ratio race/raw median {wm / rm:0.00}, p99 {w99 / r99:0.00}");
    }

    private static int[] _litLocs = Array.Empty<int>();
    private static bool _cullLikeEngine, _uniformsLikeEngine;

    /// <summary>One directional light plus ambient, per pixel: the same lighting sum as the engine's lit meshes.</summary>
    private static Raylib_cs.Shader LitShader(out int[] locs)
    {
        const string vs = """
            #version 330
            in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
            uniform mat4 mvp; uniform mat4 matNormal;
            out vec2 fragTexCoord; out vec4 fragColor; out vec3 fragNormal;
            void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0))); gl_Position = mvp * vec4(vertexPosition, 1.0); }
            """;
        const string fs = """
            #version 330
            in vec2 fragTexCoord; in vec4 fragColor; in vec3 fragNormal;
            uniform sampler2D texture0; uniform vec4 colDiffuse; uniform vec3 lightDir; uniform vec4 lightColor; uniform vec4 ambient;
            out vec4 finalColor;
            void main() { vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor; float d = max(dot(normalize(fragNormal), -lightDir), 0.0); finalColor = vec4(albedo.rgb * (ambient.rgb + lightColor.rgb * d), albedo.a); }
            """;
        var sh = Raylib.LoadShaderFromMemory(vs, fs);
        locs = new[] { Raylib.GetShaderLocation(sh, "lightDir"), Raylib.GetShaderLocation(sh, "lightColor"), Raylib.GetShaderLocation(sh, "ambient") };
        return sh;
    }

    private static unsafe void DrawRaw(DrawnMesh[] frame, Dictionary<EngineMesh, RlMesh> meshes, Raylib_cs.Material material, Matrix4x4 viewProjection, bool lit)
    {
        if (lit)
        {
            var dir = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.45f));
            var colour = new Vector4(0.75f, 0.73f, 0.68f, 1);
            var ambient = new Vector4(0.52f, 0.56f, 0.68f, 1);
            Raylib.SetShaderValue(material.Shader, _litLocs[0], &dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(material.Shader, _litLocs[1], &colour, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(material.Shader, _litLocs[2], &ambient, ShaderUniformDataType.Vec4);
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(159, 216, 255, 255));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        foreach (var m in frame)
        {
            if (!meshes.TryGetValue(m.Mesh, out var mesh)) continue;
            Color32 c = m.Colour;
            unsafe { material.Maps[0].Color = new Raylib_cs.Color(c.r, c.g, c.b, c.a); }
            if (_cullLikeEngine) { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); }
            if (_uniformsLikeEngine && lit)
            {
                var dir = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.45f));
                var colour = new Vector4(0.75f, 0.73f, 0.68f, 1);
                var ambient = new Vector4(0.52f, 0.56f, 0.68f, 1);
                Raylib.SetShaderValue(material.Shader, _litLocs[0], &dir, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(material.Shader, _litLocs[1], &colour, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(material.Shader, _litLocs[2], &ambient, ShaderUniformDataType.Vec4);
            }
            Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(m.Model));
            if (_cullLikeEngine) { Rlgl.SetCullFace(1); Rlgl.DisableBackfaceCulling(); }
        }
        Rlgl.DisableDepthTest();
        Raylib.EndDrawing();
    }

    private static RlMesh Upload(EngineMesh mesh)
    {
        var verts = mesh.vertices; var normals = mesh.normals; var colors = mesh.colors; var tris = mesh.triangles;
        var m = new RlMesh { VertexCount = verts.Length, TriangleCount = tris.Length / 3 };
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        if (colors.Length == verts.Length && colors.Length > 0) m.AllocColors();
        unsafe
        {
            for (int i = 0; i < verts.Length; i++)
            {
                m.Vertices[i * 3] = verts[i].X; m.Vertices[i * 3 + 1] = verts[i].Y; m.Vertices[i * 3 + 2] = verts[i].Z;
                var n = i < normals.Length ? normals[i] : Vector3.UnitY;
                m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
                m.TexCoords[i * 2] = 0; m.TexCoords[i * 2 + 1] = 0;
                if (m.Colors != null)
                {
                    Color32 c = colors[i];
                    m.Colors[i * 4] = c.r; m.Colors[i * 4 + 1] = c.g; m.Colors[i * 4 + 2] = c.b; m.Colors[i * 4 + 3] = c.a;
                }
            }
            for (int i = 0; i < tris.Length; i++) m.Indices[i] = (ushort)tris[i];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}
