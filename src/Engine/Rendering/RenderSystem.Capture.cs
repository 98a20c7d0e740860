namespace PlaySurface.Engine.Rendering;

// Pictures of the screen for code that sends them somewhere: the pixels are read on the frame thread (only it may
// touch the GPU), the PNG is made on a worker, so a large picture never holds a frame up.
public sealed partial class RenderSystem
{
    private readonly List<(TaskCompletionSource<byte[]> done, int maxWidth)> _captures = new();

    /// <summary>
    /// The next drawn frame as PNG file bytes, encoded off the frame thread; with <paramref name="maxWidth"/> above 0
    /// a wider screen is scaled down to that width. Poll the task from a routine; it fails with
    /// <see cref="InvalidOperationException"/> at once when nothing is drawn (no window).
    /// </summary>
    public Task<byte[]> CaptureNextFramePng(int maxWidth = 0)
    {
        if (Backend is null) return Task.FromException<byte[]>(new InvalidOperationException("no window: nothing is drawn"));
        var done = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        _captures.Add((done, maxWidth));
        return done.Task;
    }

    /// <summary>Reads the screen once for every capture asked for this frame and hands the encoding to the thread pool.</summary>
    private void TakePendingCaptures()
    {
        if (_captures.Count == 0 || Backend is null) return;
        var waiting = _captures.ToArray();
        _captures.Clear();
        Color32[] pixels;
        int w, h;
        try { pixels = CaptureScreen(out w, out h); }
        catch (Exception e)
        {
            foreach (var c in waiting) c.done.TrySetException(e);
            return;
        }
        _ = Task.Run(() =>
        {
            // Captures asked for at the same size share one encoding.
            foreach (var size in waiting.Select(c => c.maxWidth).Distinct())
            {
                try
                {
                    var png = Texture2D.EncodePng(pixels, w, h, size);
                    foreach (var c in waiting) if (c.maxWidth == size) c.done.TrySetResult(png);
                }
                catch (Exception e)
                {
                    foreach (var c in waiting) if (c.maxWidth == size) c.done.TrySetException(e);
                }
            }
        });
    }
}
