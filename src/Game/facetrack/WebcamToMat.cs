using System.Collections;
using System.Runtime.InteropServices;
using OpenCvSharp;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Rendering;

namespace FaceTracker;

/// <summary>
/// Opens a camera, waits for its first frame, and from then on hands out each new frame as an RGBA image
/// matrix, turned upright for the screen orientation and mirrored as the camera's facing needs.
/// </summary>
public class WebcamToMat : Behaviour, IFrameSource
{
    public enum ErrorCode
    {
        CAMERA_DEVICE_NOT_EXIST = 0,
        TIMEOUT = 1,
    }

    /// <summary>Carries an <see cref="ErrorCode"/>.</summary>
    public class ErrorEvent : GameEvent<ErrorCode> { }

    /// <summary>How the screen is held; read by <see cref="ReadScreenOrientation"/>.</summary>
    public enum ScreenOrientation { LandscapeLeft, Portrait, PortraitUpsideDown, LandscapeRight }

    // Settings
    public string? requestedDeviceName;
    public int requestedWidth = 640;
    public int requestedHeight = 480;
    public bool requestedIsFrontFacing;
    public int requestedFPS = 30;
    public bool flipVertical;
    public bool flipHorizontal;
    public int timeoutFrameCount = 300;

    public GameEvent? onInitialized = new();
    public GameEvent? onDisposed = new();
    public ErrorEvent? onErrorOccurred = new();

    // State
    protected WebcamTexture? cameraTexture;
    protected WebcamDevice cameraDevice;
    protected Mat? rgbaMat;
    protected Mat? rotatedRgbaMat;
    protected Color32[]? colors;
    protected bool isInitWaiting;
    protected bool hasInitDone;
    protected ScreenOrientation screenOrientation;

    /// <summary>Why the last initialisation failed, in words for the operator (null: it did not fail).</summary>
    public string? lastFailure { get; protected set; }

    GameEvent IFrameSource.onInitialized => onInitialized ??= new GameEvent();
    GameEvent IFrameSource.onDisposed => onDisposed ??= new GameEvent();
    ErrorEvent IFrameSource.onErrorOccurred => onErrorOccurred ??= new ErrorEvent();
    public int RequestedWidth => requestedWidth;
    public int RequestedHeight => requestedHeight;
    public bool RequestedIsFrontFacing => requestedIsFrontFacing;

    /// <summary>The per-frame check: a change of screen orientation reopens the camera, so the matrices match it.</summary>
    protected override void Update()
    {
        if (hasInitDone && ReadScreenOrientation() != screenOrientation) StartRoutine(_Initialize());
    }

    public virtual void Initialize()
    {
        if (isInitWaiting) return;
        CreateMissingEvents();
        StartRoutine(_Initialize());
    }

    public virtual void Initialize(string? deviceName, int requestedWidth, int requestedHeight, bool requestedIsFrontFacing, int requestedFPS)
    {
        if (isInitWaiting) return;
        requestedDeviceName = deviceName;
        this.requestedWidth = requestedWidth;
        this.requestedHeight = requestedHeight;
        this.requestedIsFrontFacing = requestedIsFrontFacing;
        this.requestedFPS = requestedFPS;
        CreateMissingEvents();
        StartRoutine(_Initialize());
    }

    private void CreateMissingEvents()
    {
        onInitialized ??= new GameEvent();
        onDisposed ??= new GameEvent();
        onErrorOccurred ??= new ErrorEvent();
    }

    protected virtual IEnumerator _Initialize()
    {
        if (hasInitDone) _Dispose();
        isInitWaiting = true;
        lastFailure = null;

        var list = WebcamTexture.devices;
        if (string.IsNullOrEmpty(requestedDeviceName))
        {
            foreach (var d in list)
            {
                if (d.isFrontFacing != requestedIsFrontFacing) continue;
                cameraDevice = d;
                cameraTexture = new WebcamTexture(d.name, requestedWidth, requestedHeight, requestedFPS);
                break;
            }
        }
        else
        {
            // The named device's facing decides the mirroring, so remember it when the list knows it.
            foreach (var d in list)
                if (d.name == requestedDeviceName) { cameraDevice = d; break; }
            cameraTexture = new WebcamTexture(requestedDeviceName, requestedWidth, requestedHeight, requestedFPS);
        }

        if (cameraTexture is null)
        {
            if (list.Length == 0)
            {
                isInitWaiting = false;
                lastFailure = "No camera found";
                onErrorOccurred?.Invoke(ErrorCode.CAMERA_DEVICE_NOT_EXIST);
                yield break;
            }
            cameraDevice = list[0];
            cameraTexture = new WebcamTexture(cameraDevice.name, requestedWidth, requestedHeight, requestedFPS);
        }

        cameraTexture.Play();
        int initFrameCount = 0;
        while (true)
        {
            // A capture that can never deliver (no such device, a file that is no video) fails at once rather
            // than after the whole wait.
            var failure = cameraTexture.failure;
            if (initFrameCount > timeoutFrameCount || failure is not null)
            {
                lastFailure = failure is null ? "The camera sent no picture" : "The camera sent no picture: " + failure;
                cameraTexture.Dispose();
                cameraTexture = null;
                isInitWaiting = false;
                onErrorOccurred?.Invoke(ErrorCode.TIMEOUT);
                yield break;
            }
            if (cameraTexture.didUpdateThisFrame) break;
            initFrameCount++;
            yield return null;
        }

        Log.Info("name " + cameraTexture.deviceName + " width " + cameraTexture.width + " height " + cameraTexture.height + " fps " + requestedFPS);
        Log.Info("videoRotationAngle " + cameraTexture.videoRotationAngle + " videoVerticallyMirrored " + cameraTexture.videoVerticallyMirrored
            + " isFrongFacing " + cameraDevice.isFrontFacing);

        int w = cameraTexture.width, h = cameraTexture.height;
        if (colors is null || colors.Length != w * h) colors = new Color32[w * h];
        rgbaMat = new Mat(h, w, MatType.CV_8UC4);
        screenOrientation = ReadScreenOrientation();
        if (screenOrientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown)
            rotatedRgbaMat = new Mat(w, h, MatType.CV_8UC4);

        isInitWaiting = false;
        hasInitDone = true;
        onInitialized?.Invoke();
    }

    /// <summary>Portrait when the screen is taller than wide; the engine has no rotation sensor to read.</summary>
    protected virtual ScreenOrientation ReadScreenOrientation()
        => Screen.height > Screen.width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    public virtual bool IsInitialized() => hasInitDone;

    public virtual void Play() { if (hasInitDone) cameraTexture?.Play(); }
    public virtual void Pause() { if (hasInitDone) cameraTexture?.Pause(); }
    public virtual void Stop() { if (hasInitDone) cameraTexture?.Stop(); }
    public virtual bool IsPlaying() => hasInitDone && cameraTexture is { isPlaying: true };
    public virtual WebcamTexture? GetCameraTexture() => hasInitDone ? cameraTexture : null;
    public virtual WebcamDevice GetCameraDevice() => cameraDevice;
    public virtual bool DidUpdateThisFrame() => hasInitDone && cameraTexture is { didUpdateThisFrame: true };

    public virtual Mat? GetMat()
    {
        if (!hasInitDone || cameraTexture is not { isPlaying: true })
            return rotatedRgbaMat ?? rgbaMat;

        if (cameraTexture.width != rgbaMat!.Cols || cameraTexture.height != rgbaMat.Rows) Resize(cameraTexture.width, cameraTexture.height);
        var mat = rgbaMat!;
        // One copy, straight into the matrix; the pixel buffer is filled only for whoever asks for it.
        if (!cameraTexture.CopyTo(mat))
            return rotatedRgbaMat ?? rgbaMat;
        _colorsStale = true;

        if (rotatedRgbaMat is null)
        {
            FlipMat(mat);
            return mat;
        }
        // A quarter turn clockwise: transpose, then mirror.
        Cv2.Transpose(mat, rotatedRgbaMat);
        Cv2.Flip(rotatedRgbaMat, rotatedRgbaMat, FlipMode.Y);
        FlipMat(rotatedRgbaMat);
        return rotatedRgbaMat;
    }

    // A camera may change its picture size while running (a driver renegotiating, a video of another size):
    // the matrices follow it, so the picture goes on instead of freezing on the last frame of the old size.
    private void Resize(int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        Log.Info("Camera picture size changed from " + rgbaMat!.Cols + " x " + rgbaMat.Rows + " to " + w + " x " + h);
        colors = new Color32[w * h];
        rgbaMat.Dispose();
        rgbaMat = new Mat(h, w, MatType.CV_8UC4);
        if (rotatedRgbaMat is not null)
        {
            rotatedRgbaMat.Dispose();
            rotatedRgbaMat = new Mat(w, h, MatType.CV_8UC4);
        }
    }

    /// <summary>The flip code for a device and rotation, in OpenCV's convention (0 upside down, 1 mirror, -1 both), or null for none.</summary>
    public static int? FlipCode(bool isFrontFacing, int videoRotationAngle, bool flipVertical, bool flipHorizontal)
    {
        int? code = isFrontFacing
            ? videoRotationAngle is 0 or 90 ? 1 : videoRotationAngle is 180 or 270 ? 0 : null
            : videoRotationAngle is 180 or 270 ? -1 : null;
        if (flipVertical)
            code = code switch { null => 0, 0 => null, 1 => -1, _ => 1 };
        if (flipHorizontal)
            code = code switch { null => 1, 0 => -1, 1 => null, _ => 0 };
        return code;
    }

    protected virtual void FlipMat(Mat mat)
    {
        var code = FlipCode(cameraDevice.isFrontFacing, cameraTexture?.videoRotationAngle ?? 0, flipVertical, flipHorizontal);
        if (code is { } c) Cv2.Flip(mat, mat, (FlipMode)c);
    }

    /// <summary>The shared pixel buffer, holding the pixels of the last frame handed out (top row first).</summary>
    public virtual Color32[]? GetBufferColors()
    {
        if (_colorsStale && colors is not null && rgbaMat is { } m && colors.Length == m.Cols * m.Rows)
        {
            unsafe { new ReadOnlySpan<byte>((void*)m.Data, colors.Length * 4).CopyTo(MemoryMarshal.AsBytes(colors.AsSpan())); }
            _colorsStale = false;
        }
        return colors;
    }

    private bool _colorsStale;

    protected virtual void _Dispose()
    {
        isInitWaiting = false;
        hasInitDone = false;
        cameraTexture?.Dispose();
        cameraTexture = null;
        rgbaMat?.Dispose();
        rgbaMat = null;
        rotatedRgbaMat?.Dispose();
        rotatedRgbaMat = null;
        onDisposed?.Invoke();
    }

    public virtual void Dispose()
    {
        if (hasInitDone) _Dispose();
        colors = null;
    }

    /// <summary>A camera still opening when the object goes must not keep its capture thread.</summary>
    protected override void OnDestroy()
    {
        Dispose();
        cameraTexture?.Dispose();
        cameraTexture = null;
        isInitWaiting = false;
    }
}
