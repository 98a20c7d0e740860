using System.Runtime.InteropServices;
using OpenCvSharp;
using PlaySurface.Engine;

namespace FaceTracker;

/// <summary>
/// A picture of the face tracker: RGBA pixels, bottom row first as engine textures are. Stands in for the
/// engine texture until the renderer takes pictures; everything that touches it goes through
/// <see cref="FaceTextures"/>.
/// </summary>
public sealed class Texture2D
{
    public int width { get; }
    public int height { get; }
    /// <summary>RGBA, 4 bytes a pixel, bottom row first.</summary>
    public byte[] pixels { get; }
    public Texture2D(int width, int height) { this.width = width; this.height = height; pixels = new byte[width * height * 4]; }
}

/// <summary>The picture operations the face tracker needs: make one, copy a matrix into it, show it on an object.</summary>
public static class FaceTextures
{
    public static Texture2D Create(int width, int height) => new(width, height);

    /// <summary>
    /// Copies an RGBA matrix (top row first) into a picture of the same size (bottom row first), through
    /// <paramref name="buffer"/> when one of the right size is given.
    /// </summary>
    public static unsafe void MatToTexture(Mat rgba, Texture2D texture, byte[]? buffer = null)
    {
        int w = rgba.Cols, h = rgba.Rows, rowBytes = w * 4;
        if (w != texture.width || h != texture.height) throw new ArgumentException("the picture and the matrix differ in size");
        var target = buffer is not null && buffer.Length == texture.pixels.Length ? buffer : texture.pixels;
        for (int y = 0; y < h; y++)
            new ReadOnlySpan<byte>((void*)rgba.Ptr(y), rowBytes).CopyTo(target.AsSpan((h - 1 - y) * rowBytes, rowBytes));
        if (!ReferenceEquals(target, texture.pixels)) target.CopyTo(texture.pixels, 0);
    }

    /// <summary>Makes <paramref name="texture"/> the picture shown by the object's renderer (none yet: kept on the object).</summary>
    public static void Show(GameObject target, Texture2D? texture)
    {
        var holder = target.GetComponent<ShownPicture>() ?? target.AddComponent<ShownPicture>();
        holder.texture = texture;
    }
}

/// <summary>The picture an object shows.</summary>
public sealed class ShownPicture : Component
{
    public Texture2D? texture;
}
