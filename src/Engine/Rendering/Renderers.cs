using System.Numerics;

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
        return (-s.pivot / ppu, (new Vector2(s.rect.width, s.rect.height) - s.pivot) / ppu);
    }

    public override Bounds bounds
    {
        get
        {
            if (sprite is not { } s) return new Bounds(transform.position, Vector3.Zero);
            var (min, max) = LocalRect(s);
            if (flipX) (min.X, max.X) = (-max.X, -min.X);
            if (flipY) (min.Y, max.Y) = (-max.Y, -min.Y);
            var m = transform.localToWorldMatrix;
            var b = new Bounds(Vector3.Transform(new Vector3(min, 0), m), Vector3.Zero);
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
        var m = transform.localToWorldMatrix;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var o = new Vector3(m.M41, m.M42, m.M43);
        var (uvMin, uvMax) = s.UvRect;
        // a flip mirrors the picture about the pivot (the object's origin)
        if (flipX) { min.X = -min.X; max.X = -max.X; }
        if (flipY) { min.Y = -min.Y; max.Y = -max.Y; }
        var q = new QuadVertices
        {
            p0 = o + ax * min.X + ay * min.Y,
            p1 = o + ax * max.X + ay * min.Y,
            p2 = o + ax * max.X + ay * max.Y,
            p3 = o + ax * min.X + ay * max.Y,
            uv0 = uvMin,
            uv1 = new Vector2(uvMax.X, uvMin.Y),
            uv2 = uvMax,
            uv3 = new Vector2(uvMin.X, uvMax.Y),
            color = Tint(color),
        };
        backend.DrawQuad(s.texture, DrawMaterial, in q);
    }

    public override void CollectAssets(HashSet<Asset> into)
    {
        base.CollectAssets(into);
        if (sprite is { } s) { into.Add(s); into.Add(s.texture); }
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component, IAssetUser
{
    public Mesh? sharedMesh;
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
    public void CollectAssets(HashSet<Asset> into) { if (sharedMesh is { } m) into.Add(m); }
}

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh with its material (lit by default), depth tested.</summary>
public sealed class MeshRenderer : Renderer
{
    internal override bool Is2D => false;
    internal override Material DefaultMaterial() => gameObject.context.Render.DefaultLitMaterial;

    public override Bounds bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null) return new Bounds(transform.position, Vector3.Zero);
            var lb = mesh.bounds; var m = transform.localToWorldMatrix;
            var b = new Bounds(Vector3.Transform(lb.min, m), Vector3.Zero);
            for (int i = 1; i < 8; i++)
            {
                var c = new Vector3((i & 1) != 0 ? lb.max.X : lb.min.X, (i & 2) != 0 ? lb.max.Y : lb.min.Y, (i & 4) != 0 ? lb.max.Z : lb.min.Z);
                b.Encapsulate(Vector3.Transform(c, m));
            }
            return b;
        }
    }
}

public enum LightType { Directional }

/// <summary>A directional light: meshes with the lit shader are lit along the object's forward.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    [NonSerialized] internal int listIndex = -1;
    protected override void OnEnable() => gameObject.context.Render.Register(this);
    protected override void OnDisable() => gameObject.context.Render.Unregister(this);
}

/// <summary>Scene-wide light settings of the current host.</summary>
public static class RenderSettings
{
    public static Color ambientLight
    {
        get => EngineContext.Current.Render.ambientLight;
        set => EngineContext.Current.Render.ambientLight = value;
    }
}

/// <summary>Ready-made objects with a mesh, as scene descriptions like to make them.</summary>
public static class Primitives
{
    /// <summary>An object with a mesh filter holding the primitive and a lit mesh renderer.</summary>
    public static GameObject Create(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>(f => f.sharedMesh = Mesh.Create(type));
        go.AddComponent<MeshRenderer>();
        return go;
    }
}
