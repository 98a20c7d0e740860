using Rect = OpenCvSharp.Rect;

namespace FaceTracker;

/// <summary>A published face: the tracked object's id and where it is shown.</summary>
public struct FaceRect
{
    public int id;
    public Rect rect;

    public FaceRect(int id, Rect rect) { this.id = id; this.rect = rect; }
    public override readonly string ToString() => "FaceRect(" + id + ", " + rect.X + ", " + rect.Y + ", " + rect.Width + ", " + rect.Height + ")";
}

/// <summary>Markers a find carries while it is matched to the tracked objects (an assigned find carries the object's index).</summary>
public static class TrackedState
{
    public const int NEW_RECTANGLE = -1;
    public const int INTERSECTED_RECTANGLE = -2;
}

/// <summary>
/// The ids of tracked objects: class-wide state, so one per host (<c>EngineContext.ClassWide</c>). Ids start at
/// 1 and are never reused while the host runs, even across detectors and disposals.
/// </summary>
public sealed class TrackedObjectIds
{
    private int _counter;
    public int Next() => Interlocked.Increment(ref _counter);
    public int last => Volatile.Read(ref _counter);
}

/// <summary>One tracked face: its latest positions (oldest first), how long it has been seen and missed, and its id.</summary>
public sealed class TrackedObject
{
    public readonly List<Rect> lastPositions;
    public int numDetectedFrames;
    public int numFramesNotDetected;
    public int id;
    /// <summary>Frames in which the face was found (the first included).</summary>
    public int numDetections;
    /// <summary>Published at least once: from then on the track rides out longer gaps under its id.</summary>
    public bool confirmed;

    public TrackedObject(Rect rect, TrackedObjectIds ids)
    {
        lastPositions = new List<Rect>(5) { rect };
        numDetectedFrames = 1;
        numFramesNotDetected = 0;
        numDetections = 1;
        id = ids.Next();
    }

    /// <summary>The newest position.</summary>
    public Rect rect => lastPositions[^1];
}

/// <summary>The tracker's lifetime setting.</summary>
public sealed class Parameters
{
    public int maxTrackLifetime = 5;
    /// <summary>
    /// Misses a confirmed track survives (hidden after <c>numStepsToShowWithoutDetecting</c>): a face that
    /// flickers keeps its id, so its slot and picture stay with it, instead of coming back as a new person.
    /// </summary>
    public int maxConfirmedTrackLifetime = 15;
}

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
