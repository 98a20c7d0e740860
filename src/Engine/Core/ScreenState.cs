namespace PlaySurface.Engine;

public sealed class ScreenState
{
    /// <summary>The design canvas the scenes draw into.</summary>
    public int width = 1920, height = 1080;
    /// <summary>The real surface (the window) the canvas is scaled onto; 0: the canvas itself.</summary>
    public int surfaceWidth, surfaceHeight;
    public SurfaceFit Fit => new(width, height, surfaceWidth, surfaceHeight);
    public int monitorWidth, monitorHeight;
    public bool fullScreen;
    public float dpi = 96;
    public int requestedWidth, requestedHeight;
    public bool modeChangeRequested;
}
