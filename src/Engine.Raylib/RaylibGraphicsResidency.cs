using PlaySurface.Engine.Rendering;
using Raylib_cs;
using EngineTexture2D = PlaySurface.Engine.Rendering.Texture2D;

namespace PlaySurface.Engine.Hosting;

/// <summary>Texture pixels that only the GPU holds, read back on demand.</summary>
internal sealed unsafe partial class RaylibGraphics : ITextureResidency
{
    private readonly int _glThread = Environment.CurrentManagedThreadId;

    public bool ReadBack(EngineTexture2D texture, Span<Color32> into)
    {
        if (texture.gpu is not GpuTexture g || g.width * g.height != into.Length) return false;
        if (Environment.CurrentManagedThreadId != _glThread)
            throw new InvalidOperationException("the pixels of texture '" + texture.name + "' are on the GPU: read them on the game thread, or set keepReadable");
        Flush();
        // Uploaded bottom row first, so they come back in the same order.
        var p = (Color32*)Rlgl.ReadTexturePixels(g.tex.Id, g.width, g.height, PixelFormat.UncompressedR8G8B8A8);
        if (p == null) return false;
        try { new ReadOnlySpan<Color32>(p, into.Length).CopyTo(into); }
        finally { Raylib_cs.Raylib.MemFree(p); }
        return true;
    }
}
