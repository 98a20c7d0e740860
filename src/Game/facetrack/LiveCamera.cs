using PlaySurface.Engine;
using PlaySurface.Engine.Platform;

namespace FaceTracker;

/// <summary>
/// The one rule for pictures that leave the screen (screenshots to disk, the picture sent to the console): never
/// while a real camera could be showing children. The synthetic camera and a video file are stand-ins, not people.
/// </summary>
public static class LiveCamera
{
    /// <summary>Whether a real camera (not the synthetic camera or a video file) feeds a picture this frame.</summary>
    public static bool OnScreen()
    {
        foreach (var source in GameObject.FindObjectsOfType<WebcamToMat>())
        {
            var name = source.requestedDeviceName ?? "";
            bool standIn = name == SyntheticCamera.DeviceName || name.StartsWith(SyntheticCamera.DeviceName + ":", StringComparison.Ordinal) || File.Exists(name);
            if (!standIn) return true;
        }
        return false;
    }
}
