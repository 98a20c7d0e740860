using OpenCvSharp;

namespace PlaySurface.Engine.Platform;

using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

/// <summary>
/// What a capture reads frames from: a camera device, a video file or the synthetic camera.
/// A source is opened, read and closed on one thread (the capture thread, or the main thread for
/// <see cref="WebcamClock.GameTime"/>); it never sees the engine.
/// </summary>
public abstract class WebcamSource : IDisposable
{
    /// <summary>The real frame size, known once <see cref="Open"/> succeeded.</summary>
    public int width { get; protected set; }
    public int height { get; protected set; }
    /// <summary>Frames per second the source delivers (or is paced at).</summary>
    public double frameRate { get; protected set; }
    public virtual int videoRotationAngle => 0;
    public virtual bool videoVerticallyMirrored => false;

    /// <summary>
    /// True when <see cref="ReadFrame"/> itself waits for the device (a camera); false when the capture
    /// must pace the reads at <see cref="frameRate"/> (files and the synthetic camera).
    /// </summary>
    public virtual bool selfPaced => false;

    /// <summary>Why this source will never deliver a picture (a file that is no video, say), or null while it may.</summary>
    public string? failure { get; protected set; }

    /// <summary>Opens at the requested size and rate; the source may choose another. False when it cannot open.</summary>
    public abstract bool Open(int requestedWidth, int requestedHeight, int requestedFps);

    /// <summary>
    /// Writes frame <paramref name="frameNumber"/> (counting from 0; numbers may skip when the reader fell
    /// behind) as 8-bit RGBA, top row first, into <paramref name="rgba"/>, which has the source's size (a source
    /// whose picture changes size updates <see cref="width"/> and <see cref="height"/> and reallocates it).
    /// False when no frame came (the device stopped, a file cannot be read any more).
    /// </summary>
    public abstract bool ReadFrame(long frameNumber, Mat rgba);

    /// <summary>Releases the device. Safe to call more than once.</summary>
    public abstract void Close();

    public void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
    }
}
