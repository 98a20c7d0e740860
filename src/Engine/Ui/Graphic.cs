using System.Numerics;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Engine.Ui;

/// <summary>
/// A UI element that draws inside its rectangle: image, raw image or text. Graphics are drawn by their
/// canvas in hierarchy order; <see cref="raycastTarget"/> makes the rectangle catch pointer hits.
/// </summary>
public abstract class Graphic : Behaviour, IAssetUser
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// <summary>Drawn through this material when set (its colour tints the built-in shader).</summary>
    public Material? material;
    [NonSerialized] private Color _tint = Color.white;

    /// <summary>The extra tint a button's colour transition applies (multiplies <see cref="color"/>).</summary>
    public Color tintColor => _tint;
    internal void SetTint(Color c) => _tint = c;

    /// <summary>The object's rect transform (made now if the object still has a plain transform).</summary>
    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The root canvas this graphic draws on, if any.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    /// <summary>Size the graphic would like (its picture's or text's size), in canvas units; 0 where it has none.</summary>
    public virtual float preferredWidth => 0;
    public virtual float preferredHeight => 0;

    /// <summary>Draws the graphic; <paramref name="alpha"/> comes from the canvas groups above.</summary>
    internal abstract void Draw(IGraphicsBackend backend, float alpha, float canvasScale);

    /// <summary>Colour after tint, material colour and group alpha.</summary>
    internal Color32 FinalColor(float alpha)
    {
        var c = color * _tint;
        if (material is { } m && m.shader.kind != ShaderKind.Custom) c *= m.color;
        c.a *= alpha;
        return c;
    }

    internal Material? DrawMaterial => material is { IsDestroyed: false } m && m.shader.kind == ShaderKind.Custom ? m : null;

    /// <summary>Queues a quad given in the rectangle's local space.</summary>
    internal void DrawLocalQuad(IGraphicsBackend backend, Texture texture, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        var q = QuadVertices.FromLocalRect(transform.localToWorldMatrix, min, max, uvMin, uvMax, c);
        backend.DrawQuad(texture, DrawMaterial, in q);
    }

    public virtual void CollectAssets(HashSet<Asset> into) => material?.CollectTextures(into);
}
