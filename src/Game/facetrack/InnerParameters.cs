namespace FaceTracker;

/// <summary>The tracker's inner settings.</summary>
public sealed class InnerParameters
{
    public int numLastPositionsToTrack = 4;
    public int numStepsToWaitBeforeFirstShow = 6;
    public int numStepsToTrackWithoutDetectingIfObjectHasNotBeenShown = 3;
    public int numStepsToShowWithoutDetecting = 3;
    public float coeffTrackingWindowSize = 2.0f;
    public float coeffObjectSizeToTrack = 0.85f;
    public float coeffObjectSpeedUsingInPrediction = 0.8f;
    /// <summary>Frames a new face must have been found in before it is published: a few lucky finds on the wallpaper are not a face.</summary>
    public int minDetectionsToConfirm = 4;
}
