using Rect = OpenCvSharp.Rect;

namespace FaceTracker;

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
