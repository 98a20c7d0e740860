using System.Numerics;

namespace PlaySurface.Engine.Rendering;

/// <summary>
/// A rectangle of a texture with a pivot and a scale: <see cref="pixelsPerUnit"/> texture pixels make one
/// world unit. The pivot is where the object's position sits on the picture.
/// </summary>
public sealed class Sprite : Asset
{
    public Texture2D texture { get; }
    /// <summary>The sprite's rectangle in texture pixels (origin bottom left).</summary>
    public Rect rect { get; }
    public Rect textureRect => rect;
    /// <summary>Pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit)
    {
        this.texture = texture; this.rect = rect; pivot = pivotPixels; this.pixelsPerUnit = pixelsPerUnit;
        name = texture.name;
    }

    /// <summary>Makes a sprite; <paramref name="pivot"/> is normalised (0..1 across the rectangle).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"sprite rectangle {rect} is outside the texture of {texture.width} x {texture.height}");
        return new Sprite(texture, rect, new Vector2(pivot.X * rect.width, pivot.Y * rect.height), pixelsPerUnit);
    }

    /// <summary>A sprite of the whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f)
        => Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>The pivot as a fraction of the rectangle.</summary>
    public Vector2 normalizedPivot => new(pivot.X / rect.width, pivot.Y / rect.height);

    /// <summary>The sprite's box in its object's local space (world units, pivot at the origin).</summary>
    public Bounds bounds
    {
        get
        {
            var size = new Vector2(rect.width, rect.height) / pixelsPerUnit;
            var center = (new Vector2(rect.width, rect.height) * 0.5f - pivot) / pixelsPerUnit;
            return new Bounds(new Vector3(center, 0), new Vector3(size, 0));
        }
    }

    /// <summary>Texture coordinates of the rectangle's corners (min, max), 0..1 with v up.</summary>
    internal (Vector2 min, Vector2 max) UvRect
        => (new Vector2(rect.x / texture.width, rect.y / texture.height), new Vector2(rect.xMax / texture.width, rect.yMax / texture.height));
}
