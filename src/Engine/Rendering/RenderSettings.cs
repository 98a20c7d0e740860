namespace PlaySurface.Engine.Rendering;

/// <summary>Scene-wide light settings of the current host.</summary>
public static class RenderSettings
{
    public static Color ambientLight
    {
        get => EngineContext.Current.Render.ambientLight;
        set => EngineContext.Current.Render.ambientLight = value;
    }
}
