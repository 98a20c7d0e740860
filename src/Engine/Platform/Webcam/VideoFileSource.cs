using OpenCvSharp;

namespace PlaySurface.Engine.Platform;

/// <summary>A video file standing in for a camera: it loops, paced at the file's own frame rate.</summary>
public sealed class VideoFileSource : WebcamSource
{
    private readonly string _path;
    private VideoCapture? _capture;
    private readonly Mat _bgr = new();
    private long _lastRead = -1;
    private long _lastDelivered = -1;

    public VideoFileSource(string path) { _path = path; }

    public override bool Open(int requestedWidth, int requestedHeight, int requestedFps)
    {
        var name = Path.GetFileName(_path);
        if (!File.Exists(_path)) { failure = "there is no file " + name; return false; }
        _capture = new VideoCapture(_path, VideoCaptureAPIs.FFMPEG);
        if (!_capture.IsOpened()) { Close(); failure = name + " is not a video"; return false; }
        width = (int)_capture.Get(VideoCaptureProperties.FrameWidth);
        height = (int)_capture.Get(VideoCaptureProperties.FrameHeight);
        var fps = _capture.Get(VideoCaptureProperties.Fps);
        frameRate = fps > 0 && double.IsFinite(fps) ? fps : 30;
        if (width <= 0 || height <= 0) { Close(); failure = name + " holds no picture"; return false; }
        return true;
    }

    public override bool ReadFrame(long frameNumber, Mat rgba)
    {
        if (_capture is null) return false;
        // A reader that fell behind skips the frames it missed, so the file keeps its own pace.
        for (long skip = frameNumber - _lastRead - 1; skip > 0; skip--)
            if (!_capture.Grab()) Rewind();
        _lastRead = frameNumber;
        if (!_capture.Read(_bgr) || _bgr.Empty())
        {
            Rewind();
            if (!_capture.Read(_bgr) || _bgr.Empty())
            {
                // Not one frame from the start either: a truncated file that never will.
                if (_lastDelivered < 0) failure = Path.GetFileName(_path) + " holds no picture";
                return false;
            }
        }
        _lastDelivered = frameNumber;
        width = _bgr.Width;
        height = _bgr.Height;
        Cv2.CvtColor(_bgr, rgba, ColorConversionCodes.BGR2RGBA);
        return true;
    }

    private void Rewind() => _capture?.Set(VideoCaptureProperties.PosFrames, 0);

    public override void Close()
    {
        _capture?.Release();
        _capture?.Dispose();
        _capture = null;
        _bgr.Dispose();
    }
}
