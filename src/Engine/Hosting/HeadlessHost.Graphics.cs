namespace PlaySurface.Engine.Hosting;

// Drawing for tests that read or count what a frame draws: off unless a test asks for it, because drawing costs time.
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
        return DrawInto(new SoftwareGraphics(Context.Render, Context.Screen.width, Context.Screen.height));
    }

    /// <summary>
    /// From the next frame on, every frame is drawn into a <see cref="RecordingGraphics"/> of the host's screen
    /// size, which keeps what the frame drew (to count it, or hash it) and paints nothing.
    /// </summary>
    public RecordingGraphics UseRecordingGraphics()
    {
        Context.MakeCurrent();
        return DrawInto(new RecordingGraphics(Context.Render, Context.Screen.width, Context.Screen.height));
    }

    private T DrawInto<T>(T backend) where T : Rendering.IGraphicsBackend
    {
        Context.Render.Backend = backend;
        _drawFrames = true;
        return backend;
    }
}
