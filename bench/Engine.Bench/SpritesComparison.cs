/*
 * Compares the frame rate of raw raylib drawing with that of the engine for 1,000 and 10,000
 * sprites. For each count, Measure opens a window, builds the engine scene and a matching raw
 * texture, then alternates timed phases of the two sides. Phase runs either side's frame delegate
 * in the same way, so only the drawing differs. Both sides read one array of positions and
 * rotations, and any change to the picture on one side must be made on the other as well.
 */
using System.Diagnostics;
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;
using Raylib_cs;
using EngineColor = PlaySurface.Engine.Color;
using Image = Raylib_cs.Image;
using Texture2D = PlaySurface.Engine.Rendering.Texture2D;

namespace PlaySurface.Bench;

/// <summary>
/// Side-by-side sprite throughput: the same sprites (one 32 x 32 texture, random positions and rotations)
/// drawn by raw Raylib-cs calls (DrawTexturePro per sprite) and by the engine (SpriteRenderers drawn by a
/// camera through a full engine frame), in the same window, alternating phases so both see the same
/// machine state. Run under Xvfb: <c>xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release -- sprites</c>.
/// </summary>
public static class SpritesComparison
{
    private sealed class SpriteScene : SceneDescription
    {
        private readonly (Vector2 pos, float rot)[] _sprites;
        private readonly Texture2D _tex;
        public SpriteScene((Vector2, float)[] sprites, Texture2D tex) { _sprites = sprites; _tex = tex; }
        public override string Name => "Sprites";
        public override void Build()
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 0, -10);
            // orthographicSize is half the visible height, so 720 units fill 720 pixels. The
            // background equals the raw side's (25, 25, 38) once scaled to 255 and cut to whole
            // numbers.
            cam.AddComponent<Camera>(c => { c.orthographic = true; c.orthographicSize = Height / 2f; c.backgroundColor = new EngineColor(0.1f, 0.1f, 0.15f); });
            // one world unit per pixel, origin at the screen centre
            var sprite = Sprite.Create(_tex, 1f);
            for (int i = 0; i < _sprites.Length; i++)
            {
                var go = new GameObject("s" + i);
                // Positions count from the bottom left corner, while the camera looks at the
                // origin: (0, 0) becomes (-640, -360).
                go.transform.position = new Vector3(_sprites[i].pos - new Vector2(Width / 2f, Height / 2f), 0);
                go.transform.rotation = VectorMath.Euler(0, 0, _sprites[i].rot);
                go.AddComponent<SpriteRenderer>(r => r.sprite = sprite);
            }
        }
    }

    private const int Width = 1280, Height = 720;

    public static void Run(string[] args)
    {
        // args[0] is the command word itself, so the seconds come second and the rounds third.
        // Text that does not parse falls back to 0.5 s and 12 rounds.
        double seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 0.5;
        int rounds = args.Length > 2 && int.TryParse(args[2], out var r) ? r : 12;
        Console.WriteLine($"sprites: {Width}x{Height}, 32x32 px sprites, {rounds} alternating rounds of {seconds} s per side");
        Console.WriteLine("count   raw fps   engine fps   ratio (all frames)   median ratio of rounds");
        foreach (int count in new[] { 1000, 10000 })
        {
            var (raw, engine, median) = Measure(count, seconds, rounds);
            Console.WriteLine($"{count,5}  {raw,8:0.0}  {engine,11:0.0}  {engine / raw,19:0.000}   {median,10:0.000}");
        }
    }

    /// <summary>
    /// Returns both overall frame rates and the median of the per-round engine / raw ratios, where
    /// 1 means equal speed. At least one round is needed, since the median is picked from the list
    /// of ratios.
    /// </summary>
    private static (double raw, double engine, double medianRatio) Measure(int count, double seconds, int rounds)
    {
        // The fixed seed gives the same layout for a given count on each run with the same
        // runtime.
        var rng = new Random(42);
        var sprites = new (Vector2 pos, float rot)[count];
        for (int i = 0; i < count; i++) sprites[i] = (new Vector2(rng.NextSingle() * Width, rng.NextSingle() * Height), rng.NextSingle() * 360f);

        using var data = new TempFolder("bench");
        var dataDir = data.Path;
        Texture2D? tex = null;
        // The lambda reads tex only when LoadScene builds the scene. The order must therefore stay
        // window, texture, LoadScene; loading earlier would hand the sprites a null texture.
        using var host = new WindowHost(
            new EngineOptions { BuildList = new SceneDescription[] { new LazyScene(() => new SpriteScene(sprites, tex!)) }, DataDirectory = dataDir, WriteLogFile = false },
            new WindowOptions { Width = Width, Height = Height, VSync = false, Resizable = false, Title = "sprites" });
        tex = MakeTexture();
        host.LoadScene(0);

        // the raw side: the same picture as a raylib texture, the same places (raylib's y runs down)
        var pixels = tex.GetPixels32();
        var rows = new Color32[pixels.Length];
        // Reverses the order of the rows: row 0 of the copy is row 31 of the source, as raylib
        // expects the top row first.
        for (int y = 0; y < 32; y++) Array.Copy(pixels, (31 - y) * 32, rows, y * 32, 32);
        Raylib_cs.Texture2D rawTex;
        unsafe
        {
            // Pins the array while raylib reads it through the pointer. The pixels are managed
            // memory, so the Image must not be passed to raylib's UnloadImage.
            fixed (Color32* p = rows)
            {
                var img = new Image { Data = p, Width = 32, Height = 32, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                rawTex = Raylib.LoadTextureFromImage(img);
            }
        }
        Raylib.SetTextureFilter(rawTex, TextureFilter.Bilinear);

        double rawFrames = 0, rawTime = 0, engFrames = 0, engTime = 0;
        var ratios = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            var (f, t) = Phase(seconds, () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(25, 25, 38, 255));
                var src = new Rectangle(0, 0, 32, 32);
                // Half the sprite's size, so the destination point is the sprite's centre and the
                // rotation turns about it, as on the engine side.
                var origin = new Vector2(16, 16);
                foreach (var (pos, rot) in sprites)
                    // raylib turns clockwise on screen for positive angles; the engine's z rotation turns counter-clockwise
                    Raylib.DrawTexturePro(rawTex, src, new Rectangle(pos.X, Height - pos.Y, 32, 32), origin, -rot, Raylib_cs.Color.White);
                Raylib.EndDrawing();
            });
            rawFrames += f; rawTime += t;
            double rawFps = f / t;
            (f, t) = Phase(seconds, () => host.Step());
            engFrames += f; engTime += t;
            // Compares two phases run one after the other, so a slow spell of the machine that
            // covers both largely cancels out.
            ratios.Add(f / t / rawFps);
        }
        Raylib.UnloadTexture(rawTex);
        // A failed deletion is ignored so that it cannot lose the figures already measured.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        ratios.Sort();
        // The overall rates divide total frames by total time. With 12 ratios the median is index
        // 6, the upper of the two middle values.
        return (rawFrames / rawTime, engFrames / engTime, ratios[ratios.Count / 2]);
    }

    /// <summary>
    /// The clock is checked only between frames, so the phase overruns by part of a frame. The real
    /// elapsed time is returned for that reason: 0.2 s frames in a 0.5 s phase give 3 frames in
    /// about 0.6 s.
    /// </summary>
    private static (int frames, double seconds) Phase(double seconds, Action frame)
    {
        for (int i = 0; i < 5; i++) frame(); // warm up
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (sw.Elapsed.TotalSeconds < seconds) { frame(); frames++; }
        return (frames, sw.Elapsed.TotalSeconds);
    }

    private static Texture2D MakeTexture()
    {
        var t = new Texture2D(32, 32);
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                // The centre lies between pixels 15 and 16. At x = 1, y = 15 the sum is 210.25 +
                // 0.25, below 225 and so inside the disc; at x = 0 it is 240.5 and the pixel stays
                // clear.
                float dx = x - 15.5f, dy = y - 15.5f;
                bool inside = dx * dx + dy * dy < 15 * 15;
                t.SetPixel(x, y, inside ? new EngineColor(x / 31f, y / 31f, 1f - x / 31f, 1f) : EngineColor.clear);
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>A scene whose description is made when it is loaded (after the window exists).</summary>
    private sealed class LazyScene : SceneDescription
    {
        /// <summary>
        /// Called on each Build, not in the constructor, so it sees variables assigned after this
        /// scene was created.
        /// </summary>
        private readonly Func<SceneDescription> _make;
        public LazyScene(Func<SceneDescription> make) { _make = make; }
        public override string Name => "Sprites";
        public override void Build() => _make().Build();
    }
}
