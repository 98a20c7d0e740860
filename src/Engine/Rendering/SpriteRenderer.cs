/*
 * Draws a sprite as one textured quad and reports the world box around it. Drawing and bounds both
 * start from LocalRect, then apply the flips and the object's local-to-world matrix. A change to
 * flipping must be made in both, or the box stops matching the picture.
 */
using System.Numerics;

namespace PlaySurface.Engine.Rendering;

/// <summary>Draws a sprite at its object, tinted, optionally mirrored.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;

    internal override Material DefaultMaterial() => gameObject.context.Render.DefaultSpriteMaterial;

    /// <summary>Corners of the unflipped sprite in local space (min, max): the pivot sits at the origin.</summary>
    private static (Vector2 min, Vector2 max) LocalRect(Sprite s)
    {
        float ppu = s.pixelsPerUnit;
        // A 100 x 50 rect with pivot (50, 0) at 100 pixels per unit gives (-0.5, 0) to (0.5, 0.5).
        return (-s.pivot / ppu, (new Vector2(s.rect.width, s.rect.height) - s.pivot) / ppu);
    }

    public override Bounds bounds
    {
        get
        {
            if (sprite is not { } s) return new Bounds(transform.position, Vector3.Zero);
            var (min, max) = LocalRect(s);
            // Negating reverses the ends, so they also trade places: -1..3 becomes -3..1.
            if (flipX) (min.X, max.X) = (-max.X, -min.X);
            if (flipY) (min.Y, max.Y) = (-max.Y, -min.Y);
            var m = transform.localToWorldMatrix;
            var b = new Bounds(Vector3.Transform(new Vector3(min, 0), m), Vector3.Zero);
            // Under rotation any corner can be the extreme, so all four are included.
            b.Encapsulate(Vector3.Transform(new Vector3(max.X, min.Y, 0), m));
            b.Encapsulate(Vector3.Transform(new Vector3(max, 0), m));
            b.Encapsulate(Vector3.Transform(new Vector3(min.X, max.Y, 0), m));
            return b;
        }
    }

    internal override void Draw2D(IGraphicsBackend backend, Camera camera)
    {
        var s = sprite;
        if (s is null || s.IsDestroyed || s.texture.IsDestroyed) return;
        var (min, max) = LocalRect(s);
        var (uvMin, uvMax) = s.UvRect;
        // a flip mirrors the picture about the pivot (the object's origin)
        if (flipX) { min.X = -min.X; max.X = -max.X; }
        // Unlike in bounds, the ends stay reversed: each keeps its UV, which mirrors the picture.
        if (flipY) { min.Y = -min.Y; max.Y = -max.Y; }
        var q = QuadVertices.FromLocalRect(transform.localToWorldMatrix, min, max, uvMin, uvMax, Tint(color));
        backend.DrawQuad(s.texture, DrawMaterial, in q);
    }

    public override void CollectAssets(HashSet<Asset> into)
    {
        base.CollectAssets(into);
        if (sprite is { } s) { into.Add(s); into.Add(s.texture); }
    }
}
