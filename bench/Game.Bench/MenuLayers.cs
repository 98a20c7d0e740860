using PlaySurface.Engine.Rendering;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace PlaySurface.GameBench;

/// <summary>
/// The idle menu's layers as raw raylib can draw them: every textured quad of a run of consecutive frames (the
/// window host at 1920 × 1080, a fixed 1/60 s step), with the textures' pixels, written to one file. Replayed a
/// frame per frame it is the menu's own picture in the same layers and with the same motion (clouds drifting,
/// flowers swaying), drawn by plain DrawTexturePro calls over the camera's sky-blue clear.
/// </summary>
public static class MenuLayers
{
    private static readonly Raylib_cs.Color Sky = new(127, 211, 255, 255); // the menu camera's background

    /// <summary>Records <paramref name="frames"/> frames of the idle menu after its start into <paramref name="file"/>.</summary>
    public static void Record(string file, int frames)
    {
        using var dir = new TempFolder("bench");
        var textures = new Dictionary<Texture, int>(ReferenceEqualityComparer.Instance);
        var pixels = new List<(int w, int h, Color32[] rows)>();
        var recorded = new List<DrawnQuad[]>();
        using (var host = FrameTimes.OpenWindow(dir, "menu layers"))
        {
            host.RunFrames(240); // past the curtain's opening, the menu at rest
            var render = host.Context.Render;
            var real = render.Backend!;
            for (int f = 0; f < frames; f++)
            {
                var counter = new CountingBackend(real);
                render.Backend = counter;
                host.Step();
                render.Backend = real;
                foreach (var q in counter.quads)
                {
                    if (q.Texture is { } t && !textures.ContainsKey(t))
                    {
                        textures[t] = pixels.Count;
                        pixels.Add((Math.Max(1, t.width), Math.Max(1, t.height), FrameTimes.TopFirstPixels(t)));
                    }
                }

                recorded.Add(counter.quads.ToArray());
            }
        }
        using var w = new BinaryWriter(File.Create(file));
        w.Write(pixels.Count);
        foreach (var (tw, th, rows) in pixels)
        {
            w.Write(tw); w.Write(th);
            w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(rows.AsSpan()));
        }
        w.Write(recorded.Count);
        foreach (var quads in recorded)
        {
            w.Write(quads.Length);
            foreach (var q in quads)
            {
                w.Write(q.Texture is { } t ? textures[t] : -1);
                w.Write(q.Screen.x); w.Write(q.Screen.y); w.Write(q.Screen.width); w.Write(q.Screen.height);
                w.Write(q.UvMin.X); w.Write(q.UvMin.Y); w.Write(q.UvMax.X); w.Write(q.UvMax.Y);
                w.Write(q.Tint.r); w.Write(q.Tint.g); w.Write(q.Tint.b); w.Write(q.Tint.a);
            }
        }
    }

    private readonly record struct Quad(int Texture, Rectangle Src, Rectangle Dest, Raylib_cs.Color Tint);

    /// <summary>The raw side: a window, SetTargetFPS(60), the recorded frames drawn in turn (looping) for a number of frames.</summary>
    public static unsafe void Replay(string file, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1920, 1080, "raw menu layers");
        Raylib.SetTargetFPS(60);
        using var r = new BinaryReader(File.OpenRead(file));
        var textures = new RlTexture[r.ReadInt32()];
        for (int i = 0; i < textures.Length; i++)
        {
            int w = r.ReadInt32(), h = r.ReadInt32();
            var bytes = r.ReadBytes(w * h * 4);
            fixed (byte* p = bytes)
            {
                var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                textures[i] = Raylib.LoadTextureFromImage(img);
                Raylib.SetTextureFilter(textures[i], TextureFilter.Bilinear);
            }
        }
        const int H = 1080;
        var recorded = new Quad[r.ReadInt32()][];
        for (int f = 0; f < recorded.Length; f++)
        {
            recorded[f] = new Quad[r.ReadInt32()];
            for (int i = 0; i < recorded[f].Length; i++)
            {
                int t = r.ReadInt32();
                float x = r.ReadSingle(), y = r.ReadSingle(), qw = r.ReadSingle(), qh = r.ReadSingle();
                float u0 = r.ReadSingle(), v0 = r.ReadSingle(), u1 = r.ReadSingle(), v1 = r.ReadSingle();
                var tint = new Raylib_cs.Color(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
                float tw = t >= 0 ? textures[t].Width : 1, th = t >= 0 ? textures[t].Height : 1;
                recorded[f][i] = new Quad(t, new Rectangle(u0 * tw, (1 - v1) * th, (u1 - u0) * tw, (v1 - v0) * th),
                    new Rectangle(x, H - (y + qh), qw, qh), tint);
            }
        }
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Sky);
            foreach (var q in recorded[i % recorded.Length])
                if (q.Texture >= 0) Raylib.DrawTexturePro(textures[q.Texture], q.Src, q.Dest, System.Numerics.Vector2.Zero, 0, q.Tint);
            Raylib.EndDrawing();
        }
        foreach (var t in textures) Raylib.UnloadTexture(t);
        Raylib.CloseWindow();
    }
}
