using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;
using Color = PlaySurface.Engine.Color;

namespace PlaySurface.Acceptance.Tests.Rendering;

/// <summary>Where a drawn texture's pixels live in the real window: on the GPU only, unless kept readable.</summary>
[Collection("RaylibWindow")]
public sealed class TextureResidencyTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>A picture whose every pixel differs: its rows and columns cannot come back swapped or flipped unseen.</summary>
    private static Texture2D Gradient(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 7), (byte)(y * 11), (byte)(x + y), 255));
        }

        t.Apply();
        return t;
    }

    [Fact]
    public void A_drawn_texture_lets_its_pixels_go_and_reads_them_back_unchanged_and_a_kept_one_keeps_them()
    {
        Texture2D art = null!, kept = null!;
        GameObject artSprite = null!;
        using var host = new WindowHost(
            new EngineOptions
            {
                BuildList = new SceneDescription[] { new DelegateScene("WindowTest", () =>
            {
                var cam = new GameObject("Main Camera") { tag = "MainCamera" };
                cam.transform.position = new Vector3(0, 0, -10);
                cam.AddComponent<Camera>(c => { c.orthographic = true; c.orthographicSize = 5; c.backgroundColor = Color.black; });
                art = Gradient(30, 20);
                kept = Gradient(30, 20);
                kept.keepReadable = true;
                foreach (var (t, x) in new[] { (art, -2f), (kept, 2f) })
                {
                    var go = new GameObject("sprite");
                    go.transform.position = new Vector3(x, 0, 0);
                    go.AddComponent<SpriteRenderer>(r => r.sprite = Sprite.Create(t));
                    if (t == art) artSprite = go;
                }
            }) },
                Seed = 1,
                DataDirectory = _data.Path,
                WriteLogFile = false
            },
            new WindowOptions { Width = 320, Height = 180, VSync = false, FixedDeltaTime = 1.0 / 60.0, Title = "residency test" });
        host.LoadScene(0);
        var expected = kept.GetPixels32();
        host.RunFrames(2);

        Assert.False(art.hasCpuCopy);
        Assert.True(kept.hasCpuCopy);
        Assert.Equal(expected, art.GetPixels32()); // read back from the GPU, bottom row first as written
        Assert.True(art.hasCpuCopy);

        // Read back, the copy stays until the next upload (writes may still be on their way to an Apply).
        host.RunFrames(1);
        Assert.True(art.hasCpuCopy);
        // Written after the pixels went: the untouched pixels stay, the new one is uploaded, and the copy
        // goes again after the upload.
        host.RunFrames(1);
        art.GetPixelData(); // nothing read back: the copy is still here
        art.SetPixel(3, 4, Color.white);
        art.Apply();
        expected[4 * 30 + 3] = new Color32(255, 255, 255, 255);
        host.RunFrames(1);
        Assert.False(art.hasCpuCopy);
        // A sampler change alone reads nothing back.
        art.filterMode = FilterMode.Point;
        host.RunFrames(1);
        Assert.False(art.hasCpuCopy);
        Assert.Equal(expected, art.GetPixels32());

        // Freeing unused assets does not throw away the only copy of a texture nothing draws right now.
        art.Apply();
        host.RunFrames(1);
        Assert.False(art.hasCpuCopy);
        GameObject.Destroy(artSprite);
        host.RunFrames(1);
        host.Context.Render.UnloadUnusedAssets();
        Assert.False(art.hasCpuCopy);
        Assert.Equal(expected, art.GetPixels32());
    }
}
