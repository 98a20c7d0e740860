using OpenCvSharp;

namespace PlaySurface.Engine.Platform;

/// <summary>A camera opened through OpenCV's video capture (V4L2 on Linux, an index elsewhere).</summary>
public sealed class CameraDeviceSource : WebcamSource
{
    private readonly string _path;
    private readonly int _index;
    private VideoCapture? _capture;
    private readonly Mat _bgr = new();

    /// <summary>A camera by device path ("/dev/video0"); on other systems pass the index instead.</summary>
    public CameraDeviceSource(string devicePath) { _path = devicePath; _index = -1; }
    public CameraDeviceSource(int index) { _path = ""; _index = index; }

    public override bool selfPaced => true;

    public override bool Open(int requestedWidth, int requestedHeight, int requestedFps)
    {
        _capture = _index >= 0
            ? new VideoCapture(_index, OperatingSystem.IsLinux() ? VideoCaptureAPIs.V4L2 : VideoCaptureAPIs.ANY)
            : new VideoCapture(_path, VideoCaptureAPIs.V4L2);
        if (!_capture.IsOpened()) { Close(); return false; }
        // Motion JPEG lets most USB cameras reach 640 × 480 at 30 fps; the driver ignores what it can't do.
        _capture.Set(VideoCaptureProperties.FourCC, FourCC.FromFourChars('M', 'J', 'P', 'G'));
        if (requestedWidth > 0) _capture.Set(VideoCaptureProperties.FrameWidth, requestedWidth);
        if (requestedHeight > 0) _capture.Set(VideoCaptureProperties.FrameHeight, requestedHeight);
        if (requestedFps > 0) _capture.Set(VideoCaptureProperties.Fps, requestedFps);
        width = (int)_capture.Get(VideoCaptureProperties.FrameWidth);
        height = (int)_capture.Get(VideoCaptureProperties.FrameHeight);
        var fps = _capture.Get(VideoCaptureProperties.Fps);
        frameRate = fps > 0 && double.IsFinite(fps) ? fps : requestedFps;
        return width > 0 && height > 0;
    }

    public override bool ReadFrame(long frameNumber, Mat rgba)
    {
        if (_capture is null || !_capture.Read(_bgr) || _bgr.Empty()) return false;
        // A camera that renegotiates its size hands over pictures of the new size.
        width = _bgr.Width;
        height = _bgr.Height;
        Cv2.CvtColor(_bgr, rgba, ColorConversionCodes.BGR2RGBA);
        return true;
    }

    public override void Close()
    {
        _capture?.Release();
        _capture?.Dispose();
        _capture = null;
        _bgr.Dispose();
    }
}
