namespace FaceTracker;

/// <summary>
/// The face-tracking set on one object, connected as a scene connects them: frame source, detector and the
/// user slots.
/// </summary>
public static class FaceTrackingRig
{
    /// <summary>Children stand back from a wall: at 640 pixels wide their faces are often 60 to 100 pixels.</summary>
    public const int DefaultSmallestFace = 56;

    /// <summary>
    /// Adds the three components (the detector with the operator's camera settings, then the configure
    /// actions) and connects their events.
    /// </summary>
    public static (WebcamToMat source, TextureAsyncFaceDetector detector, AsyncFaceToUser users) Build(
        PlaySurface.Engine.GameObject target,
        Action<WebcamToMat>? source = null,
        Action<TextureAsyncFaceDetector>? detector = null,
        Action<AsyncFaceToUser>? users = null)
    {
        int workingWidth = FaceTrackingSettings.WorkingWidth.Value;
        int smallest = FaceTrackingSettings.SmallestFace.Value;
        var s = target.AddComponent(source);
        var d = target.AddComponent<TextureAsyncFaceDetector>(x =>
        {
            // A searched picture narrower than 160 would hold no face worth finding.
            x.workingWidth = workingWidth <= 0 ? 0 : Math.Max(160, workingWidth);
            x.minFaceSize = smallest;
            detector?.Invoke(x);
        });
        var u = target.AddComponent(users);
        Connect(s, d, u);
        return (s, d, u);
    }

    /// <summary>
    /// Frame source readiness → the slots' picture set-up → the detector's set-up; the detector's faces → the
    /// slots; shutdown → the detector's release; failures → the slots' error entry (and the detector's note).
    /// </summary>
    public static void Connect(WebcamToMat source, TextureAsyncFaceDetector detector, AsyncFaceToUser users)
    {
        source.onInitialized ??= new PlaySurface.Engine.GameEvent();
        source.onDisposed ??= new PlaySurface.Engine.GameEvent();
        source.onErrorOccurred ??= new WebcamToMat.ErrorEvent();
        source.onInitialized.AddListener(users.OnWebcamToMatInitialized);
        users.OnTextureSet.AddListener(detector.OnSetTexture);
        detector.OnTrackerEvent.AddListener(users.OnFaceUpdate);
        source.onDisposed.AddListener(detector.OnFrameSourceDisposed);
        source.onDisposed.AddListener(users.OnWebcamToMatDisposed);
        source.onErrorOccurred.AddListener(users.OnWebcamToMatErrorOccured);
        source.onErrorOccurred.AddListener(detector.OnFrameSourceErrorOccurred);
    }
}
