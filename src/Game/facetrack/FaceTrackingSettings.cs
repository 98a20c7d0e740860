using PlaySurface.Engine.Platform;

namespace FaceTracker;

/// <summary>The operator settings of the face tracking ("settings.json"); one line per key: type, accepted values, default.</summary>
[SettingsCatalog]
public static class FaceTrackingSettings
{
    /// <summary>Frames wider than this are searched in a copy scaled to it; 0: at full size (1–159 count as 160).</summary>
    public static readonly Setting<int> WorkingWidth = Setting.Whole("camera.workingWidth", TextureAsyncFaceDetector.DefaultWorkingWidth, 0, 7680);
    /// <summary>The smallest face looked for, in pixels of the searched picture.</summary>
    public static readonly Setting<int> SmallestFace = Setting.Whole("camera.smallestFace", FaceTrackingRig.DefaultSmallestFace, 20, 1000);
}
