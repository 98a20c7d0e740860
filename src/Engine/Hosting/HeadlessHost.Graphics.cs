namespace PlaySurface.Engine.Hosting;

// Drawing for tests that read the screen back: off unless a test asks for it, because painting costs time.
public sealed partial class HeadlessHost
{
    private bool _drawFrames;

    /// <summary>
    /// From the next frame on, every frame is drawn into a <see cref="SoftwareGraphics"/> of the host's screen size,
    /// so screen reads (a captured picture) see what the frame drew.
    /// </summary>
    public SoftwareGraphics UseSoftwareGraphics()
    {
        Context.MakeCurrent();
        var g = new SoftwareGraphics(Context.Render, Context.Screen.width, Context.Screen.height);
        Context.Render.Backend = g;
        _drawFrames = true;
        return g;
    }
}
