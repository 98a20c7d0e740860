/*
 * Stretches the chosen region of a texture over the element's rectangle as one tinted quad, and
 * offers the texture's pixel size as its preferred size.
 */
using System.Numerics;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Engine.Ui;

/// <summary>Draws a texture (any, including render textures) over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    /// <summary>The part of the texture shown, normalised.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    public override float preferredWidth => texture?.width ?? 0;
    public override float preferredHeight => texture?.height ?? 0;

    public void SetNativeSize()
    {
        if (texture is null) return;
        // Equals the final size only when the anchors coincide; a 200x100 texture with uvRect 0.5
        // wide and 1 high gives 100x100.
        rectTransform.sizeDelta = new Vector2(texture.width * uvRect.width, texture.height * uvRect.height);
    }

    internal override void Draw(IGraphicsBackend backend, float alpha, float canvasScale)
    {
        // A null or destroyed texture becomes plain white, so the rectangle still draws, in the
        // tint colour alone.
        var tex = texture is { IsDestroyed: false } t ? t : gameObject.context.Render.WhiteTexture;
        var r = rectTransform.rect;
        DrawLocalQuad(backend, tex, r.min, r.max, uvRect.min, uvRect.max, FinalColor(alpha));
    }

    public override void CollectAssets(HashSet<Asset> into)
    {
        base.CollectAssets(into);
        if (texture is { } t) into.Add(t);
    }
}
