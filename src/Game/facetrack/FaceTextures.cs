using System.Runtime.InteropServices;
using OpenCvSharp;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace FaceTracker;

/// <summary>The picture operations the face tracker needs: make one, copy a matrix into it, show it on an object.</summary>
public static class FaceTextures
{
    /// <summary>A texture for camera frames: rewritten every frame, so it keeps its pixels after each upload.</summary>
    public static Texture2D Create(int width, int height) => new(width, height) { name = "face tracking", keepReadable = true };

    /// <summary>Copies an RGBA matrix (top row first) into a texture of the same size (bottom row first) and marks it for upload.</summary>
    public static unsafe void MatToTexture(Mat rgba, Texture2D texture)
    {
        int w = rgba.Cols, h = rgba.Rows, rowBytes = w * 4;
        if (w != texture.width || h != texture.height) throw new ArgumentException("the texture and the matrix differ in size");
        var target = MemoryMarshal.AsBytes(texture.GetPixelData().AsSpan());
        for (int y = 0; y < h; y++)
            new ReadOnlySpan<byte>((void*)rgba.Ptr(y), rowBytes).CopyTo(target.Slice((h - 1 - y) * rowBytes, rowBytes));
        texture.Apply();
    }

    /// <summary>
    /// Makes <paramref name="texture"/> the picture shown by the object's renderer: a sprite renderer gets a
    /// sprite of the whole texture (keeping its scale), any other renderer its material's main texture.
    /// </summary>
    public static void Show(GameObject target, Texture2D texture)
    {
        if (target.GetComponent<SpriteRenderer>() is { } sprites)
            sprites.sprite = Sprite.Create(texture, sprites.sprite?.pixelsPerUnit ?? 100f);
        else if (target.GetComponent<Renderer>() is { } renderer)
            renderer.material.mainTexture = texture;
    }

    /// <summary>The texture the object's renderer shows, if any.</summary>
    public static Texture2D? Shown(GameObject target)
        => target.GetComponent<SpriteRenderer>() is { } s ? s.sprite?.texture
         : target.GetComponent<Renderer>() is { } r ? r.sharedMaterial?.mainTexture as Texture2D : null;
}
