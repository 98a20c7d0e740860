using System.Diagnostics;
using System.Numerics;
using PlaySurface.App;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;
using Raylib_cs;
using EngineTexture2D = PlaySurface.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace PlaySurface.GameBench;

/// <summary>
/// Frame time of the menu and of a round in the window host at 1920 × 1080, against raw Raylib-cs drawing the
/// same number of textured quads in the same window: the quads of the engine's latest frame, at the same places
/// on the screen, from textures of the same sizes and pixels, in the same order (so the same texture switches).
/// The two sides take turns in short phases so both see the same machine state. The engine side is a whole
/// frame (input, game logic, routines, animation, audio, drawing); the raw side only draws.
/// Run under Xvfb: <c>xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Game.Bench -- frames</c>.
/// </summary>
public static class FrameTimes
{
    public static void Run(string[] args)
    {
        var (phase, rounds) = PhaseArgs(args);
        using var dir = new TempFolder("bench");
        using var host = OpenWindow(dir, "frame bench");
        host.RunFrames(240); // the menu's services, textures uploaded, first attention cycle

        Console.WriteLine($"window 1920x1080, vsync off, {rounds} alternating phases of {phase} s per side; times in ms");
        Console.WriteLine("state   quads/frame  textures   engine median  p99    raw median  p99    ratio median  ratio p99");
        Measure("menu", host, phase, rounds, play: false);

        int frame = 0;
        Road.StartRound(() => host.Step());
        for (int i = 0; i < 120; i++) { Road.Play(host.Context, frame++); host.Step(); }
        Measure("round", host, phase, rounds, play: true, frame);
        if (!Road.InRound()) Console.WriteLine("  (warning: the round ended during the measurement: lower the phase length or the rounds)");
    }

    /// <summary>The phase length (s) and the number of rounds from the command line: "frames PHASE ROUNDS".</summary>
    internal static (double phase, int rounds) PhaseArgs(string[] args)
    {
        double phase = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 0.5;
        int rounds = args.Length > 2 && int.TryParse(args[2], out var r) ? r : 8;
        return (phase, rounds);
    }

    /// <summary>The window host at 1920 × 1080 with the real build list, no vsync, no frame cap, the menu loaded; no console server or TUIO.</summary>
    internal static WindowHost OpenWindow(TempFolder dir, string title)
    {
        File.WriteAllText(Path.Combine(dir.Path, "settings.json"), "{ \"consoleUrl\": \"http://127.0.0.1:9\", \"tuio\": { \"enabled\": false } }");
        var host = new WindowHost(
            new EngineOptions { BuildList = BuildList.Create(), Seed = 7, DataDirectory = dir.Path, Clock = null },
            new WindowOptions { Width = 1920, Height = 1080, VSync = false, Resizable = false, FixedDeltaTime = 1.0 / 60.0, Title = title });
        host.Context.App.targetFrameRate = -1;
        host.LoadScene(0);
        return host;
    }

    private static void Measure(string what, WindowHost host, double phase, int rounds, bool play, int frame = 0)
    {
        var render = host.Context.Render;
        var real = render.Backend!;
        var textures = new Dictionary<Texture, RlTexture>(ReferenceEqualityComparer.Instance);
        var engineTimes = new List<double>();
        var rawTimes = new List<double>();
        long quadCount = 0; int snapshots = 0, meshes = 0;

        for (int round = 0; round < rounds; round++)
        {
            // One frame written down, then the raw side draws what it drew.
            var counter = new CountingBackend(real);
            render.Backend = counter;
            if (play) Road.Play(host.Context, frame++);
            host.Step();
            render.Backend = real;
            quadCount += counter.quads.Count; snapshots++; meshes += counter.meshes;
            var frameQuads = counter.quads.ToArray();
            foreach (var q in frameQuads)
                if (q.Texture is { } t && !textures.ContainsKey(t)) textures[t] = Upload(t);

            Phase(phase, rawTimes, () => DrawRaw(frameQuads, textures));
            Phase(phase, engineTimes, () =>
            {
                if (play) Road.Play(host.Context, frame++);
                host.Step();
            });
        }
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);

        var (em, e99) = Percentiles(engineTimes);
        var (rm, r99) = Percentiles(rawTimes);
        Console.WriteLine($"{what,-6} {quadCount / (double)snapshots,11:0.#}  {textures.Count,8}   {em,12:0.00}  {e99,5:0.00}  {rm,10:0.00}  {r99,5:0.00}  {em / rm,12:0.00}  {e99 / r99,9:0.00}"
            + (meshes > 0 ? $"   ({meshes / (double)snapshots:0.#} meshes a frame, not drawn by the raw side)" : ""));
    }

    private static void DrawRaw(DrawnQuad[] quads, Dictionary<Texture, RlTexture> textures)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(127, 211, 255, 255));
        const int H = 1080;
        foreach (var q in quads)
        {
            if (q.Texture is null || !textures.TryGetValue(q.Texture, out var tex)) continue;
            float w = tex.Width, h = tex.Height;
            var src = new Rectangle(q.UvMin.X * w, (1 - q.UvMax.Y) * h, (q.UvMax.X - q.UvMin.X) * w, (q.UvMax.Y - q.UvMin.Y) * h);
            var dest = new Rectangle(q.Screen.x, H - q.Screen.yMax, q.Screen.width, q.Screen.height);
            Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, new Raylib_cs.Color(q.Tint.r, q.Tint.g, q.Tint.b, q.Tint.a));
        }
        Raylib.EndDrawing();
    }

    /// <summary>A raylib texture of the same size as the engine's, with its pixels when the engine keeps them (rows top first, as raylib wants).</summary>
    private static unsafe RlTexture Upload(Texture t)
    {
        int w = Math.Max(1, t.width), h = Math.Max(1, t.height);
        var rows = TopFirstPixels(t);
        fixed (Color32* p = rows)
        {
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    /// <summary>A texture's pixels rows top first (as raylib wants); white where the engine cannot hand them over.</summary>
    internal static Color32[] TopFirstPixels(Texture t)
    {
        int w = Math.Max(1, t.width), h = Math.Max(1, t.height);
        var rows = new Color32[w * h];
        if (t is EngineTexture2D t2 && t2.GetPixels32() is { } px && px.Length == rows.Length)
            for (int y = 0; y < h; y++) Array.Copy(px, (h - 1 - y) * w, rows, y * w, w);
        else Array.Fill(rows, new Color32(255, 255, 255, 255));
        return rows;
    }

    internal static void Phase(double seconds, List<double> times, Action frame)
    {
        for (int i = 0; i < 3; i++) frame(); // the other side's state out of the way
        var total = Stopwatch.StartNew();
        while (total.Elapsed.TotalSeconds < seconds)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    public static (double median, double p99) Percentiles(List<double> values)
    {
        var v = values.ToArray();
        Array.Sort(v);
        return (v[v.Length / 2], v[Math.Min(v.Length - 1, (int)Math.Ceiling(v.Length * 0.99) - 1)]);
    }
}
