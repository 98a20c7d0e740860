namespace PlaySurface.Engine.Rendering;

/// <summary>Something a component uses that the unused-asset sweep must keep.</summary>
internal interface IAssetUser
{
    void CollectAssets(HashSet<Asset> into);
}

/// <summary>
/// Base of everything a camera draws. 2D renderers (sprites, particles) draw after meshes, ordered by
/// <see cref="sortingOrder"/>, then farther ones first, then in the order they were enabled.
/// </summary>
public abstract class Renderer : Behaviour, IAssetUser
{
    public int sortingOrder;
    private Material? _material;
    // runtime state a copy of the object starts without: a copy shares the material until it asks for its own
    [NonSerialized] private bool _ownsMaterial;
    [NonSerialized] internal int registryIndex = -1;
    [NonSerialized] internal int sequence;

    /// <summary>The material as set (shared with other renderers); null draws with the default one.</summary>
    public Material? sharedMaterial { get => _material; set { _material = value; _ownsMaterial = false; } }

    /// <summary>This renderer's own material: the first read makes a private copy of the shared one.</summary>
    public Material material
    {
        get
        {
            if (!_ownsMaterial)
            {
                var source = _material ?? DefaultMaterial();
                _material = new Material(source) { name = source.name + " (Instance)" };
                _ownsMaterial = true;
            }
            return _material!;
        }
        set { _material = value; _ownsMaterial = true; }
    }

    internal abstract Material DefaultMaterial();
    internal Material? MaterialOrNull => _material;

    /// <summary>World-space box of what is drawn.</summary>
    public abstract Bounds bounds { get; }

    protected override void OnEnable() => gameObject.context.Render.Register(this);
    protected override void OnDisable() => gameObject.context.Render.Unregister(this);

    /// <summary>Draws a 2D renderer through the camera's pass (meshes are drawn by the render system).</summary>
    internal virtual void Draw2D(IGraphicsBackend backend, Camera camera) { }
    internal virtual bool Is2D => true;

    public virtual void CollectAssets(HashSet<Asset> into) => _material?.CollectTextures(into);

    /// <summary>The vertex tint: the renderer colour times the material colour for the built-in shaders.</summary>
    internal Color32 Tint(Color c)
    {
        if (_material is { } m && m.shader.kind != ShaderKind.Custom) c *= m.color;
        return c;
    }

    /// <summary>The material to hand the backend: null for the batched default.</summary>
    internal Material? DrawMaterial => _material is { IsDestroyed: false } m && m.shader.kind == ShaderKind.Custom ? m : null;
}
