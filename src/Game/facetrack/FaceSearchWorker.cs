using OpenCvSharp;
using PlaySurface.Engine;
using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

namespace FaceTracker;

/// <summary>
/// The full-frame face search that runs on a thread-pool worker of <see cref="TextureAsyncFaceDetector"/>, and
/// what the main thread and the worker share. Every flag is read and written under <see cref="sync"/>;
/// the flags alone say who may touch <see cref="grayMat4Thread"/> and <see cref="detectionResult"/>.
/// </summary>
internal sealed class FaceSearchWorker
{
    public readonly object sync = new();
    public bool isThreadRunning;
    public bool shouldStopThread;
    public bool shouldDetectInMultiThread;
    public bool didUpdateTheDetectionResult;
    public Mat? grayMat4Thread;
    public CascadeClassifier? cascade4Thread;
    /// <summary>Replaced as a whole before <see cref="didUpdateTheDetectionResult"/> is set.</summary>
    public Rect[] detectionResult = Array.Empty<Rect>();
    public int searches;
    public LogHub? log;
    /// <summary>Counts the frame sizes seen; a result is used only if its frame was of the current one.</summary>
    public int generation, frameGeneration, resultGeneration;
    public int minFaceSize;

    public void ThreadWorker()
    {
        lock (sync) isThreadRunning = true;
        try
        {
            while (true)
            {
                lock (sync)
                {
                    while (!shouldStopThread && !shouldDetectInMultiThread) Monitor.Wait(sync);
                    if (shouldStopThread) break;
                }
                Detect();
                lock (sync)
                {
                    shouldDetectInMultiThread = false;
                    didUpdateTheDetectionResult = true;
                }
            }
        }
        finally
        {
            lock (sync)
            {
                isThreadRunning = false;
                Monitor.PulseAll(sync);
            }
        }
    }

    private void Detect()
    {
        var gray = grayMat4Thread;
        var c = cascade4Thread;
        int min, of;
        lock (sync) { min = minFaceSize; of = frameGeneration; }
        if (gray is null || gray.Empty() || c is null || c.Empty())
        {
            detectionResult = Array.Empty<Rect>();
        }
        else
        {
            try
            {
                int s = min > 0 ? min : (int)(gray.Rows * 0.2);
                detectionResult = c.DetectMultiScale(gray, 1.1, 2, HaarDetectionTypes.ScaleImage, new Size(s, s), new Size());
            }
            catch (OpenCVException e)
            {
                log?.Write(PlaySurface.Engine.LogLevel.Error, "Full-frame face search failed: " + e.Message);
                detectionResult = Array.Empty<Rect>();
            }
        }
        lock (sync) resultGeneration = of;
        Interlocked.Increment(ref searches);
    }
}
