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
        var g = new SoftwareGraphics(Context.Render, Context.Screen.width, Context.Screen.height);
        Context.Render.Backend = g;
        _drawFrames = true;
        return g;
    }

    /// <summary>
    /// From the next frame on, every frame is drawn into a <see cref="RecordingGraphics"/> of the host's screen
    /// size, which keeps what the frame drew (to count it, or hash it) and paints nothing.
    /// </summary>
    public RecordingGraphics UseRecordingGraphics()
    {
        Context.MakeCurrent();
        var g = new RecordingGraphics(Context.Render, Context.Screen.width, Context.Screen.height);
        Context.Render.Backend = g;
        _drawFrames = true;
        return g;
    }
}
