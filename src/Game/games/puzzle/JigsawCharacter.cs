using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace Norv.Puzzle;

/// <summary>
/// A character with a face-shaped hole: <see cref="maskGO"/>'s image shows a face through its material's
/// "_AlphaTex" mask. The face picture is resized to the mask's size.
/// </summary>
public class JigsawCharacter
{
    public const string MaskProperty = "_AlphaTex";

    public GameObject? maskGO;
    /// <summary>Real-time seconds of the last face update.</summary>
    public float timeStamp;
    /// <summary>The face comes from a tracked child, not placeholder footage.</summary>
    public bool isRealFace;

    // The picture shown now and its sprite, so an unchanged picture is not resized or wrapped again.
    private Texture2D? _shown;
    private Sprite? _sprite;

    private Image? Renderer => maskGO is { IsAlive: true } go ? go.GetComponent<Image>() : null;

    /// <summary>The face picture now shown, if any.</summary>
    public Texture2D? Face => Renderer is { enabled: true } ? _shown : null;

    public void clearFaceTexture()
    {
        if (Renderer is { } r) r.enabled = false;
    }

    public void assignFaceTexture(Texture2D faceTex, float timeStamp)
    {
        if (Renderer is { } r) r.enabled = true;
        updateFaceTexture(faceTex, timeStamp);
    }

    public void updateFaceTexture(Texture2D faceTex, float timeStamp)
    {
        this.timeStamp = timeStamp;
        var r = Renderer;
        if (r is null || ReferenceEquals(faceTex, _shown) && faceTex.IsAlive) return;
        if (r.material?.GetTexture(MaskProperty) is { } mask) faceTex.Resize(mask.width, mask.height);
        var old = _sprite;
        _sprite = Sprite.Create(faceTex, new Rect(0, 0, faceTex.width, faceTex.height), new Vector2(0.5f, 0.5f));
        _shown = faceTex;
        r.sprite = _sprite;
        Asset.Destroy(old);
    }
}
