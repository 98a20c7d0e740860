namespace PlaySurface.Engine.Rendering;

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
