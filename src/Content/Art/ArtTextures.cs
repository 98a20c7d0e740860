using System.Collections.Concurrent;
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using SkiaSharp;

namespace PlaySurface.Content.Art;

/// <summary>
/// Textures and sprites of the art drawn in code. A picture is drawn once while its pixels are in use
/// (drawing a backdrop takes a while) and each host gets its own texture of it, so windows and tests never
/// share GPU objects.
/// </summary>
public static class ArtTextures
{
    private sealed record Pixels(int Width, int Height, Color32[] Data);

    // Held weakly: once every host's texture has its pixels on the GPU nothing needs them, and a picture
    // asked for again after the collector took it is drawn again.
    private static readonly ConcurrentDictionary<string, WeakReference<Pixels>> _drawn = new();

    private static Pixels Drawn(HostTextures host, string id, int width, int height, Action<SKCanvas> draw)
    {
        if (!_drawn.TryGetValue(id, out var weak) || !weak.TryGetTarget(out var px))
        {
            var tex = Texture2D.FromSkia(width, height, draw);
            var mine = new Pixels(width, height, tex.GetPixelData());
            // Two hosts (a rehearsal and another test's host, say) may draw the same picture at once: the copy cached
            // first stays, so one that a rehearsal keeps alive is never replaced by one nobody holds.
            var cached = _drawn.AddOrUpdate(id, _ => new WeakReference<Pixels>(mine),
                (_, old) => old.TryGetTarget(out Pixels? _) ? old : new WeakReference<Pixels>(mine));
            px = cached.TryGetTarget(out var kept) ? kept : mine;
            host.picturesDrawn++;
        }
        // A rehearsal of the next scene holds on to what it drew until that scene is built for real.
        SceneRehearsal.KeepAlive(px);
        return px;
    }

    /// <summary>Pictures this host had to draw itself (the others came ready from the cache).</summary>
    public static int PicturesDrawn
    {
        get
        {
            var host = EngineContext.Current.ClassWide<HostTextures>();
            lock (host) return host.picturesDrawn;
        }
    }

    private sealed class HostTextures
    {
        public readonly Dictionary<string, Texture2D> textures = new();
        public readonly Dictionary<string, Sprite> sprites = new();
        public int picturesDrawn;
    }

    /// <summary>The texture of a named drawing of the given size (drawn on first use).</summary>
    public static Texture2D Texture(string key, int width, int height, Action<SKCanvas> draw)
    {
        var host = EngineContext.Current.ClassWide<HostTextures>();
        var id = key + "@" + width + "x" + height;
        lock (host)
        {
            if (host.textures.TryGetValue(id, out var t)) return t;
            var px = Drawn(host, id, width, height, draw);
            t = new Texture2D(px.Width, px.Height) { name = key };
            // Nothing draws a rehearsal's textures: they need a size, not the pixels.
            if (!SceneRehearsal.InRehearsal) t.SetPixels32(px.Data);
            t.Apply();
            host.textures[id] = t;
            return t;
        }
    }

    /// <summary>A sprite of the whole drawing; the pivot is normalised (0.5, 0.5 is the centre).</summary>
    public static Sprite Sprite(string key, int width, int height, Action<SKCanvas> draw, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        var host = EngineContext.Current.ClassWide<HostTextures>();
        var p = pivot ?? new Vector2(0.5f, 0.5f);
        var id = key + "@" + width + "x" + height + "/" + p.X + "," + p.Y + "/" + pixelsPerUnit;
        var tex = Texture(key, width, height, draw);
        lock (host)
        {
            if (host.sprites.TryGetValue(id, out var s)) return s;
            s = PlaySurface.Engine.Rendering.Sprite.Create(tex, new Rect(0, 0, width, height), p, pixelsPerUnit);
            host.sprites[id] = s;
            return s;
        }
    }
}
