/*
 * Finds what the race frame's drawing costs by swapping the renderer's backend for wrappers around
 * the real one and timing the same game loop under each. Record steps the host once with a
 * MeshRecorder in place and has RawRace copy the meshes and textures it saw; that frozen frame can
 * then be drawn by Replay through the engine's backend or by RawRace.Draw through raylib alone.
 * Upload has to come before Draw, which skips meshes it has no copy of. All sides share the host's
 * window and graphics context, so every swap of the backend and every change of culling or depth
 * state is undone before the next side runs.
 */
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = PlaySurface.Engine.Rendering.Material;
using EngineMesh = PlaySurface.Engine.Rendering.Mesh;
using EngineTexture2D = PlaySurface.Engine.Rendering.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace PlaySurface.GameBench;

/// <summary>
/// The race frame in the window host against raw Raylib-cs drawing the same picture: the meshes the engine drew in a
/// recorded frame, with the camera of the pass they were drawn in, their model matrices, colours, textures, emission
/// and the scene's light, lit or unlit as their materials are.
/// </summary>
public static partial class RaceBench
{
    /// <summary>Does nothing: the frame runs in full but draws nothing.</summary>
    private sealed class NoDrawing(IGraphicsBackend inner) : IGraphicsBackend
    {
        /// <summary>
        /// The real sizes are passed on so that the game lays out its frame just as it does when
        /// drawing.
        /// </summary>
        public int ScreenWidth => inner.ScreenWidth;
        public int ScreenHeight => inner.ScreenHeight;
        public void BeginPass(RenderTexture? target, RectInt viewport, in Matrix4x4 viewProjection) { }
        public void Clear(bool color, bool depth, PlaySurface.Engine.Color background) { }
        public void SetDepth(bool test, bool write) { }
        public void DrawQuad(Texture? texture, EngineMaterial? material, in QuadVertices quad) { }
        public void DrawMesh(EngineMesh mesh, EngineMaterial material, in Matrix4x4 model, in LightInfo light) { }
        public void EndPass() { }
        public void EnsureRenderTexture(RenderTexture texture) { }
        /// <summary>
        /// Leaves the span untouched, so a caller sees whatever it already held.
        /// </summary>
        public void ReadPixels(RenderTexture? source, RectInt rect, Span<Color32> into) { }
        /// <summary>
        /// Still forwarded, because assets destroyed during these frames may have been uploaded by
        /// the real backend earlier, and it would otherwise keep their resources.
        /// </summary>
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
        /// <summary>
        /// The one call dropped; passes, clears and depth changes still reach the real backend, so
        /// the difference from a full frame is the quads' cost.
        /// </summary>
        public void DrawQuad(Texture? texture, EngineMaterial? material, in QuadVertices quad) { }
        public void DrawMesh(EngineMesh mesh, EngineMaterial material, in Matrix4x4 model, in LightInfo light) => inner.DrawMesh(mesh, material, model, light);
        public void EndPass() => inner.EndPass();
        public void EnsureRenderTexture(RenderTexture texture) => inner.EnsureRenderTexture(texture);
        public void ReadPixels(RenderTexture? source, RectInt rect, Span<Color32> into) => inner.ReadPixels(source, rect, into);
        public void Release(Asset asset) => inner.Release(asset);
    }

    /// <summary>Writes down the backend calls of one frame, runs of the same call folded into one line.</summary>
    private sealed class CallTrace(IGraphicsBackend inner) : IGraphicsBackend
    {
        public readonly List<string> lines = new();
        private string _last = "";
        private int _repeat;
        /// <summary>
        /// Only the first of a run of equal lines is stored; the rest raise _repeat. Three equal
        /// calls leave _repeat at 2, and Done then writes "x3" under the line.
        /// </summary>
        private void Note(string line)
        {
            if (line == _last) { _repeat++; return; }
            Done();
            lines.Add(line);
            _last = line;
        }
        /// <summary>
        /// Has to be called once more after the frame, or the count of the last run is lost.
        /// </summary>
        public void Done() { if (_repeat > 0) lines.Add($"  x{_repeat + 1}"); _repeat = 0; }
        public int ScreenWidth => inner.ScreenWidth;
        public int ScreenHeight => inner.ScreenHeight;
        public void BeginPass(RenderTexture? target, RectInt viewport, in Matrix4x4 vp) { Note($"BeginPass {target?.name ?? "screen"} {viewport.width}x{viewport.height} at {viewport.x},{viewport.y}"); inner.BeginPass(target, viewport, vp); }
        public void Clear(bool color, bool depth, PlaySurface.Engine.Color background) { Note($"Clear colour={color} depth={depth}"); inner.Clear(color, depth, background); }
        public void SetDepth(bool test, bool write) { Note($"SetDepth test={test} write={write}"); inner.SetDepth(test, write); }
        /// <summary>
        /// Position and tint are not in the line, so quads that differ only in those fold into one
        /// run.
        /// </summary>
        public void DrawQuad(Texture? texture, EngineMaterial? material, in QuadVertices quad) { Note($"Quad {texture?.name ?? "white"} {texture?.width}x{texture?.height} material={material?.name ?? "-"}"); inner.DrawQuad(texture, material, quad); }
        /// <summary>
        /// Names the shader and texture but not the mesh, so different meshes that share both fold
        /// together.
        /// </summary>
        public void DrawMesh(EngineMesh mesh, EngineMaterial material, in Matrix4x4 model, in LightInfo light) { Note($"Mesh shader={material.shader.name} texture={material.mainTexture?.name ?? "-"}"); inner.DrawMesh(mesh, material, model, light); }
        public void EndPass() { Note("EndPass"); inner.EndPass(); }
        public void EnsureRenderTexture(RenderTexture texture) => inner.EnsureRenderTexture(texture);
        public void ReadPixels(RenderTexture? source, RectInt rect, Span<Color32> into) => inner.ReadPixels(source, rect, into);
        public void Release(Asset asset) => inner.Release(asset);
    }

    /// <summary>
    /// Model, Colour and Emission are values fixed at recording time, while Mesh and Material are
    /// references. Replay draws with the live material, so a later change to it shows there,
    /// whereas the raw side keeps the recorded colour and emission.
    /// </summary>
    private readonly record struct DrawnMesh(EngineMesh Mesh, Matrix4x4 Model, EngineMaterial Material, Vector4 Colour, Vector4 Emission, LightInfo Light);

    /// <summary>Passes everything on and writes down the meshes of the frame, with the camera of the pass they are drawn in.</summary>
    private sealed class MeshRecorder(IGraphicsBackend inner) : IGraphicsBackend
    {
        public readonly List<DrawnMesh> meshes = new();
        /// <summary>
        /// Holds the camera of the first mesh's pass, used later for all the recorded meshes; it
        /// stays an all-zero matrix if the frame draws no mesh.
        /// </summary>
        public Matrix4x4 viewProjection;
        public int quads;
        private Matrix4x4 _pass;
        public int ScreenWidth => inner.ScreenWidth;
        public int ScreenHeight => inner.ScreenHeight;
        /// <summary>
        /// DrawMesh isn't told the camera, so the pass's matrix is remembered here until a mesh
        /// arrives.
        /// </summary>
        public void BeginPass(RenderTexture? target, RectInt viewport, in Matrix4x4 vp) { _pass = vp; inner.BeginPass(target, viewport, vp); }
        public void Clear(bool color, bool depth, PlaySurface.Engine.Color background) => inner.Clear(color, depth, background);
        public void SetDepth(bool test, bool write) => inner.SetDepth(test, write);
        public void DrawQuad(Texture? texture, EngineMaterial? material, in QuadVertices quad) { quads++; inner.DrawQuad(texture, material, quad); }
        public void DrawMesh(EngineMesh mesh, EngineMaterial material, in Matrix4x4 model, in LightInfo light)
        {
            // the pass of the meshes, not the canvases' pixel projection that comes after it
            if (meshes.Count == 0) viewProjection = _pass;
            meshes.Add(new DrawnMesh(mesh, model, material, material.color.ToVector4(), material.GetVector("_EmissionColor"), light));
            inner.DrawMesh(mesh, material, model, light);
        }
        public void EndPass() => inner.EndPass();
        public void EnsureRenderTexture(RenderTexture texture) => inner.EnsureRenderTexture(texture);
        public void ReadPixels(RenderTexture? source, RectInt rect, Span<Color32> into) => inner.ReadPixels(source, rect, into);
        public void Release(Asset asset) => inner.Release(asset);
    }

    /// <summary>
    /// Under Xvfb, in alternating phases: the race frame; the same frame drawing nothing; the frame with its quads
    /// skipped; the engine's backend drawing the recorded meshes alone; raw Raylib-cs drawing them.
    /// "race-frames PHASE ROUNDS [cull] [uniforms]": the raw side toggles face culling / uploads the light per mesh
    /// as the engine's backend does. "trace" prints the backend calls of one frame; "picture" saves the engine's
    /// meshes and the raw side's picture of them and counts the pixels that differ; "solo=whole|replay|raw" runs one
    /// side alone for PHASE × ROUNDS seconds (for a profiler).
    /// </summary>
    public static void Frames(string[] args)
    {
        // A word in the number's place, as in "race-frames trace", fails to parse and leaves the
        // defaults of 0.5 s and 8 rounds. The invariant culture makes "0.5" read the same on any
        // machine.
        double phase = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 0.5;
        int rounds = args.Length > 2 && int.TryParse(args[2], out var r) ? r : 8;
        using var dir = new TempFolder("bench");
        // The fixed step moves the race 1/60 s per frame however fast frames are drawn, and with
        // vsync off the times show work rather than waiting for the display.
        using var host = new WindowHost(
            new EngineOptions { BuildList = new SceneDescription[] { new EndlessRace() }, Seed = 7, DataDirectory = dir.Path, Clock = null },
            new WindowOptions { Width = 1920, Height = 1080, VSync = false, Resizable = false, FixedDeltaTime = 1.0 / 60.0, Title = "race bench" });
        host.Context.App.targetFrameRate = -1;
        host.LoadScene(0);
        // MakeImmortal reads RaceController.instance and its players, so the scene gets two frames
        // to set them up first.
        host.RunFrames(2);
        MakeImmortal();
        // At the fixed step this is 600 / 60 = 10 s of race.
        host.RunFrames(600); // the field under way, every mesh uploaded

        var render = host.Context.Render;
        // The wrappers below all forward to this one backend, and it is what gets put back after
        // each swap.
        var real = render.Backend!;
        var none = new NoDrawing(real);
        var meshesOnly = new MeshesOnly(real);
        // Created after the host because loading shaders needs its open graphics context; being
        // declared later, it is also disposed before the host closes the window.
        using var raw = new RawRace(args.Contains("cull"), args.Contains("uniforms"));

        if (args.Contains("trace"))
        {
            var trace = new CallTrace(real);
            render.Backend = trace;
            host.Step();
            render.Backend = real;
            trace.Done();
            foreach (var l in trace.lines) Console.WriteLine(l);
            return;
        }
        if (args.Contains("picture"))
        {
            ComparePictures(host, real, meshesOnly, raw);
            return;
        }
        if (args.FirstOrDefault(a => a.StartsWith("solo=", StringComparison.Ordinal)) is { } solo)
        {
            // Recorded once, so "replay" and "raw" draw this one frozen frame throughout, while
            // the whole frame keeps advancing the race.
            var (frame, vp) = Record(host, real, raw, out _);
            var times = new List<double>();
            // Cuts off the five characters of "solo="; any name other than "replay" or "raw" runs
            // the whole frame.
            Action step = solo[5..] switch
            {
                "replay" => () => Replay(real, frame, vp),
                "raw" => () => raw.Draw(frame, vp),
                _ => () => host.Step(),
            };
            // One unbroken stretch as long as a side's share of the full run: 0.5 s × 8 rounds
            // gives 4 s.
            FrameTimes.Phase(phase * rounds, times, step);
            var (sm, s99) = FrameTimes.Percentiles(times);
            Console.WriteLine($"{solo}: {times.Count} frames, median {sm:0.00} p99 {s99:0.00}");
            return;
        }

        Side whole = new(), noDraw = new(), onlyMeshes = new(), replay = new(), rawSide = new();
        int meshCount = 0, quadCount = 0;
        // Short phases in turn, rather than one long one per side, spread slow changes in the
        // machine's speed and in the race's content over all five sides.
        for (int round = 0; round < rounds; round++)
        {
            // A fresh recording each round keeps the frozen frame close to what the live phases of
            // that round are drawing.
            var (frame, vp) = Record(host, real, raw, out int quads);
            meshCount += frame.Length; quadCount += quads;

            rawSide.Phase(phase, () => raw.Draw(frame, vp));
            whole.Phase(phase, () => host.Step());
            replay.Phase(phase, () => Replay(real, frame, vp));
            // Swapped outside the timed call. The game still runs in full and moves the race on,
            // so only the drawing is missing from the times.
            render.Backend = none;
            noDraw.Phase(phase, () => host.Step());
            render.Backend = meshesOnly;
            onlyMeshes.Phase(phase, () => host.Step());
            // The next round's whole-frame phase goes through render.Backend, so leaving a wrapper
            // here would falsify it.
            render.Backend = real;
        }

        var (wm, w99) = FrameTimes.Percentiles(whole.times);
        var (nm, n99) = FrameTimes.Percentiles(noDraw.times);
        var (om, o99) = FrameTimes.Percentiles(onlyMeshes.times);
        var (pm, p99) = FrameTimes.Percentiles(replay.times);
        var (rm, r99) = FrameTimes.Percentiles(rawSide.times);
        // Added to the last row's label, so the output shows which extra per-mesh state the raw
        // side was made to set.
        string rawKind = (raw.cullPerMesh ? " cull" : "") + (raw.lightPerMesh ? " uniforms" : "");
        Console.WriteLine($"window 1920x1080, vsync off, {rounds} alternating phases of {phase} s; {meshCount / (double)rounds:0} meshes and {quadCount / (double)rounds:0} quads a frame; times in ms");
        Console.WriteLine($"(cpu: processor time of the whole process, rasteriser threads included, per frame)");
        Console.WriteLine($"race frame             median {wm,6:0.00}  p99 {w99,6:0.00}  cpu {whole.CpuPerFrame,6:0.00}");
        // The difference of the medians is the price of drawing: 5.00 ms for the whole frame and
        // 2.00 ms without drawing print as 3.00 ms.
        Console.WriteLine($"drawing skipped        median {nm,6:0.00}  p99 {n99,6:0.00}  cpu {noDraw.CpuPerFrame,6:0.00}   (rendering costs {wm - nm:0.00} ms)");
        Console.WriteLine($"meshes only            median {om,6:0.00}  p99 {o99,6:0.00}  cpu {onlyMeshes.CpuPerFrame,6:0.00}   (quads cost {wm - om:0.00} ms; meshes only against raw: median {om / rm:0.00})");
        Console.WriteLine($"engine backend, meshes median {pm,6:0.00}  p99 {p99,6:0.00}  cpu {replay.CpuPerFrame,6:0.00}   (the recorded meshes alone; against raw: median {pm / rm:0.00}, cpu {replay.CpuPerFrame / rawSide.CpuPerFrame:0.00})");
        Console.WriteLine($"raw raylib meshes{rawKind,-6} median {rm,6:0.00}  p99 {r99,6:0.00}  cpu {rawSide.CpuPerFrame,6:0.00}   ratio race/raw median {wm / rm:0.00}, p99 {w99 / r99:0.00}, cpu {whole.CpuPerFrame / rawSide.CpuPerFrame:0.00}");
    }

    /// <summary>One side's frame times, and the processor time the whole process spent on its frames.</summary>
    private sealed class Side
    {
        public readonly List<double> times = new();
        private double _cpuMs;
        private int _frames;
        /// <summary>
        /// Gives 0 before any phase has run, instead of dividing by zero.
        /// </summary>
        public double CpuPerFrame => _frames > 0 ? _cpuMs / _frames : 0;

        public void Phase(double seconds, Action frame)
        {
            // Process keeps the values it has read until Refresh, so without the call below the
            // second reading could repeat the first. Time is summed over all threads and may
            // exceed the wall time.
            var process = System.Diagnostics.Process.GetCurrentProcess();
            int before = times.Count;
            var cpu0 = process.TotalProcessorTime;
            FrameTimes.Phase(seconds, times, frame);
            process.Refresh();
            _cpuMs += (process.TotalProcessorTime - cpu0).TotalMilliseconds;
            // Phases add to the same list, so only its growth counts: from 100 to 130 times is 30
            // frames, and 33 with the starting ones, whose processor time lies between the two
            // readings.
            _frames += times.Count - before + 3; // with the three frames each phase starts with
        }
    }

    /// <summary>Runs one frame with a recorder in place and has the raw side upload what it drew.</summary>
    private static (DrawnMesh[] frame, Matrix4x4 viewProjection) Record(WindowHost host, IGraphicsBackend backend, RawRace raw, out int quads)
    {
        // Steps the race by one frame. The given backend is restored before the upload, which
        // talks to raylib directly, and only meshes and textures not seen before are copied.
        var render = host.Context.Render;
        var rec = new MeshRecorder(backend);
        render.Backend = rec;
        host.Step();
        render.Backend = backend;
        var frame = rec.meshes.ToArray();
        raw.Upload(frame);
        quads = rec.quads;
        return (frame, rec.viewProjection);
    }

    /// <summary>The recorded meshes drawn again through the engine's own backend, without the rest of the frame.</summary>
    private static void Replay(IGraphicsBackend backend, DrawnMesh[] frame, Matrix4x4 viewProjection)
    {
        // No host step runs here, so the frame is opened and shown by hand; EndDrawing makes this
        // side pay for presenting the picture as the others do.
        Raylib.BeginDrawing();
        backend.BeginPass(null, new RectInt(0, 0, backend.ScreenWidth, backend.ScreenHeight), viewProjection);
        // Clears to the same colour as the raw side, so both start from an equal background.
        backend.Clear(true, true, RawRace.Sky);
        backend.SetDepth(true, true);
        foreach (var m in frame) backend.DrawMesh(m.Mesh, m.Material, m.Model, m.Light);
        backend.EndPass();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The engine's frame with its quads left out, and the raw side's drawing of the same meshes, saved in the working
    /// folder ("race-engine.png", "race-raw.png") and compared pixel by pixel.
    /// </summary>
    private static unsafe void ComparePictures(WindowHost host, IGraphicsBackend real, IGraphicsBackend meshesOnly, RawRace raw)
    {
        var render = host.Context.Render;
        string enginePng = Path.GetFullPath("race-engine.png"), rawPng = Path.GetFullPath("race-raw.png");
        // The recorder sits outside the quad filter: it sees the whole frame, but only the meshes
        // reach the screen and thus the screenshot.
        var rec = new MeshRecorder(meshesOnly);
        render.Backend = rec;
        // Asked for before the step that is to be captured; the file is read back further down, so
        // it has to be written by then.
        render.RequestScreenshot(enginePng);
        host.Step();
        render.Backend = real;
        var frame = rec.meshes.ToArray();
        raw.Upload(frame);
        Raylib_cs.Image rawImage = default;
        // The screen is read through the callback, after the last mesh but before EndDrawing swaps
        // the buffers, when the finished picture is still in the one being drawn.
        raw.Draw(frame, rec.viewProjection, () => rawImage = Raylib.LoadImageFromScreen());
        Raylib.ExportImage(rawImage, rawPng);
        var engineImage = Raylib.LoadImage(enginePng);
        // Both images are brought to four bytes a pixel, because the loop below steps through them
        // with i * 4.
        Raylib.ImageFormat(ref engineImage, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageFormat(ref rawImage, PixelFormat.UncompressedR8G8B8A8);
        // The smaller pixel count bounds the loop, so neither buffer is read past its end.
        int n = Math.Min(engineImage.Width * engineImage.Height, rawImage.Width * rawImage.Height), differ = 0;
        byte* a = (byte*)engineImage.Data, b = (byte*)rawImage.Data;
        for (int i = 0; i < n; i++)
        {
            // Alpha is left out, and the break counts a pixel once. Differences of 9, 20 and 0
            // make one differing pixel; 8, 8 and 8 make none.
            for (int c = 0; c < 3; c++)
                if (Math.Abs(a[i * 4 + c] - b[i * 4 + c]) > 8) { differ++; break; }
        }

        Console.WriteLine($"{frame.Length} meshes; engine {enginePng}, raw {rawPng}: {differ} of {n} pixels differ by more than 8 in a channel ({100.0 * differ / n:0.00} %)");
        // Image pixels lie in native memory that the garbage collector doesn't free.
        Raylib.UnloadImage(engineImage);
        Raylib.UnloadImage(rawImage);
    }

    /// <summary>
    /// Raw Raylib-cs drawing recorded meshes: its own copies of the meshes and textures, its own lit and unlit
    /// programs (texture × colour × vertex colour, one directional light plus ambient for lit ones, plus emission),
    /// the light set once a frame, culling on for the frame, one <c>DrawMesh</c> per mesh.
    /// </summary>
    private sealed unsafe class RawRace : IDisposable
    {
        public static readonly PlaySurface.Engine.Color Sky = new(159 / 255f, 216 / 255f, 1f, 1f);
        public readonly bool cullPerMesh, lightPerMesh;
        /// <summary>
        /// Keyed by object identity, so each engine mesh gets one copy, made at its first upload.
        /// Later changes to that mesh's vertices don't reach the copy.
        /// </summary>
        private readonly Dictionary<EngineMesh, RlMesh> _meshes = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<Texture, RlTexture> _textures = new(ReferenceEqualityComparer.Instance);
        private readonly Pipeline _lit, _unlit;
        /// <summary>
        /// One material serves all draws; its shader, texture and colour are overwritten before
        /// each mesh.
        /// </summary>
        private Raylib_cs.Material _material;

        /// <summary>
        /// A program with its uniform locations, looked up by name once rather than at each draw.
        /// The unlit program declares no light uniforms, so their locations come back as -1;
        /// SetLight is only called with the lit one.
        /// </summary>
        private sealed class Pipeline(RlShader shader)
        {
            public readonly RlShader shader = shader;
            public readonly int lightDir = Raylib.GetShaderLocation(shader, "lightDir");
            public readonly int lightColor = Raylib.GetShaderLocation(shader, "lightColor");
            public readonly int ambient = Raylib.GetShaderLocation(shader, "ambient");
            public readonly int emission = Raylib.GetShaderLocation(shader, "emission");
            /// <summary>
            /// NaN equals nothing, not even itself, so the first mesh drawn with the program always
            /// uploads its emission.
            /// </summary>
            public Vector4 lastEmission = new(float.NaN);
        }

        public RawRace(bool cullPerMesh, bool lightPerMesh)
        {
            this.cullPerMesh = cullPerMesh;
            this.lightPerMesh = lightPerMesh;
            _material = Raylib.LoadMaterialDefault();
            _lit = new Pipeline(Raylib.LoadShaderFromMemory(Vertex, LitFragment));
            _unlit = new Pipeline(Raylib.LoadShaderFromMemory(Vertex, UnlitFragment));
        }

        /// <summary>
        /// raylib binds these attribute and matrix names by itself when it loads the shader, so
        /// renaming one would cut its data off. The 0.0 in the normal's fourth component keeps
        /// translation out of it.
        /// </summary>
        private const string Vertex = """
            #version 330
            in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
            uniform mat4 mvp; uniform mat4 matNormal;
            out vec2 fragTexCoord; out vec4 fragColor; out vec3 fragNormal;
            void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0))); gl_Position = mvp * vec4(vertexPosition, 1.0); }
            """;
        /// <summary>
        /// lightDir points from the light towards the scene, hence the minus. A surface facing the
        /// light gets d = 1 and so ambient plus full light; one turned away gets d = 0 and ambient
        /// only. Emission is added after the lighting, so shade doesn't dim it.
        /// </summary>
        private const string LitFragment = """
            #version 330
            in vec2 fragTexCoord; in vec4 fragColor; in vec3 fragNormal;
            uniform sampler2D texture0; uniform vec4 colDiffuse; uniform vec3 lightDir; uniform vec4 lightColor; uniform vec4 ambient; uniform vec4 emission;
            out vec4 finalColor;
            void main() { vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor; float d = max(dot(normalize(fragNormal), -lightDir), 0.0); finalColor = vec4(albedo.rgb * (ambient.rgb + lightColor.rgb * d) + emission.rgb, albedo.a); }
            """;
        /// <summary>
        /// Takes the vertex shader's outputs as the lit one does but ignores the normal, so the two
        /// programs can share that shader.
        /// </summary>
        private const string UnlitFragment = """
            #version 330
            in vec2 fragTexCoord; in vec4 fragColor; in vec3 fragNormal;
            uniform sampler2D texture0; uniform vec4 colDiffuse; uniform vec4 emission;
            out vec4 finalColor;
            void main() { vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor; finalColor = vec4(albedo.rgb + emission.rgb, albedo.a); }
            """;

        /// <summary>Copies the meshes and textures of a recorded frame that aren't copied yet.</summary>
        public void Upload(DrawnMesh[] frame)
        {
            foreach (var m in frame)
            {
                if (!_meshes.ContainsKey(m.Mesh)) _meshes[m.Mesh] = UploadMesh(m.Mesh);
                // Only plain 2D textures are copied; a material with another kind, or with none,
                // is drawn with the white default texture.
                if (m.Material.mainTexture is EngineTexture2D t && !_textures.ContainsKey(t)) _textures[t] = UploadTexture(t);
            }
        }

        /// <summary>
        /// Draws the frame with the copies made by Upload. beforeShow runs when everything is drawn
        /// but not yet presented.
        /// </summary>
        public void Draw(DrawnMesh[] frame, Matrix4x4 viewProjection, Action? beforeShow = null)
        {
            // All lit meshes use the first mesh's light unless lightPerMesh is set; an empty frame
            // leaves the previous light in place.
            if (frame.Length > 0) SetLight(_lit, frame[0].Light);
            Raylib.BeginDrawing();
            Color32 sky = Sky;
            Raylib.ClearBackground(new Raylib_cs.Color(sky.r, sky.g, sky.b, sky.a));
            // Set after BeginDrawing, which resets the model-view matrix. The combined camera goes
            // in as the projection with an identity view, so raylib's mvp becomes model times
            // viewProjection; the transposing turns the engine's row-vector matrices into raylib's
            // layout.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.EnableDepthTest();
            // the engine's front faces run clockwise, so it is OpenGL's front faces that are culled
            if (!cullPerMesh) { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); }
            // raylib's built-in white pixel: multiplying by it changes nothing, so a mesh without
            // a texture shows its plain colour.
            var defaultTexture = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            foreach (var m in frame)
            {
                if (!_meshes.TryGetValue(m.Mesh, out var mesh)) continue;
                // Every shader kind other than Lit is drawn unlit.
                var p = m.Material.shader.kind == ShaderKind.Lit ? _lit : _unlit;
                if (lightPerMesh && p == _lit) SetLight(p, m.Light);
                // A uniform stays with its program between draws and frames, so emission is sent
                // only when it differs from the last one sent to that program.
                if (m.Emission != p.lastEmission) { var e = m.Emission; Raylib.SetShaderValue(p.shader, p.emission, &e, ShaderUniformDataType.Vec4); p.lastEmission = e; }
                _material.Shader = p.shader;
                // Map 0 is the one raylib feeds to texture0 and, through its colour, to
                // colDiffuse.
                _material.Maps[0].Texture = m.Material.mainTexture is { } t && _textures.TryGetValue(t, out var tex) ? tex : defaultTexture;
                // The recorded colour is brought down to one byte a channel, as raylib's material
                // colour needs.
                Color32 c = new PlaySurface.Engine.Color(m.Colour.X, m.Colour.Y, m.Colour.Z, m.Colour.W);
                _material.Maps[0].Color = new Raylib_cs.Color(c.r, c.g, c.b, c.a);
                if (cullPerMesh) { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); }
                Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(m.Model));
                // Face 1 is the back, OpenGL's default. Putting it back after each mesh is the
                // per-mesh state change this option exists to reproduce.
                if (cullPerMesh) { Rlgl.SetCullFace(1); Rlgl.DisableBackfaceCulling(); }
            }
            // The engine's backend draws next in the same context, so culling and depth testing
            // are put back to raylib's usual state.
            if (!cullPerMesh) { Rlgl.SetCullFace(1); Rlgl.DisableBackfaceCulling(); }
            Rlgl.DisableDepthTest();
            beforeShow?.Invoke();
            Raylib.EndDrawing();
        }

        /// <summary>
        /// The values are copied into locals because SetShaderValue is given pointers, and a
        /// local's address can be taken without pinning. The program keeps them until the next
        /// call.
        /// </summary>
        private static void SetLight(Pipeline p, in LightInfo light)
        {
            var dir = light.direction;
            var colour = light.color.ToVector4();
            var ambient = light.ambient.ToVector4();
            Raylib.SetShaderValue(p.shader, p.lightDir, &dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.shader, p.lightColor, &colour, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(p.shader, p.ambient, &ambient, ShaderUniformDataType.Vec4);
        }

        private static RlMesh UploadMesh(EngineMesh mesh)
        {
            var verts = mesh.vertices; var normals = mesh.normals; var uvs = mesh.uv; var colors = mesh.colors; var tris = mesh.triangles;
            // The counts come first because the Alloc calls size their native buffers from them;
            // 36 indices make 12 triangles.
            var m = new RlMesh { VertexCount = verts.Length, TriangleCount = tris.Length / 3 };
            m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
            // Colours are used only when there is one per vertex. Otherwise the pointer stays
            // null, and raylib supplies white for the attribute, which leaves the shader's product
            // unchanged.
            if (colors.Length == verts.Length && colors.Length > 0) m.AllocColors();
            for (int i = 0; i < verts.Length; i++)
            {
                m.Vertices[i * 3] = verts[i].X; m.Vertices[i * 3 + 1] = verts[i].Y; m.Vertices[i * 3 + 2] = verts[i].Z;
                // Vertices beyond the end of a shorter normal array get a normal pointing up, and
                // those without texture coordinates get (0, 0).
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
            // raylib's indices are 16 bits wide, so this relies on vertex numbers no higher than
            // 65,535.
            for (int i = 0; i < tris.Length; i++) m.Indices[i] = (ushort)tris[i];
            // Passed by ref because raylib writes the buffer ids into the struct, which DrawMesh
            // and UnloadMesh need later; false asks for static buffers.
            Raylib.UploadMesh(ref m, false);
            return m;
        }

        /// <summary>The texture's pixels, bottom row first as the meshes' texture coordinates expect, with its filter and wrap.</summary>
        private static RlTexture UploadTexture(EngineTexture2D t)
        {
            var px = t.GetPixels32();
            // Pinned so that the collector can't move the array while raylib reads it; the pixels
            // are on the graphics card when the call returns.
            fixed (Color32* p = px)
            {
                uint id = Rlgl.LoadTexture(p, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
                // Rlgl returns only an id, so the struct that the filter, wrap and draw calls
                // expect is filled in by hand.
                var tex = new RlTexture { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                // Any filter other than Point becomes bilinear, and below, any wrap other than
                // Repeat becomes clamp.
                Raylib.SetTextureFilter(tex, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(tex, t.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
                return tex;
            }
        }

        /// <summary>
        /// Has to run while the window is still open, since these calls need its graphics context.
        /// </summary>
        public void Dispose()
        {
            foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
            foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
            Raylib.UnloadShader(_lit.shader);
            Raylib.UnloadShader(_unlit.shader);
            // Only the map array is freed: UnloadMaterial would also unload the shader and texture
            // last put into the material, which are already gone by now.
            Raylib.MemFree(_material.Maps);
        }
    }
}
