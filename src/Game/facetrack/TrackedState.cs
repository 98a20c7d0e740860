namespace FaceTracker;

/// <summary>Markers a find carries while it is matched to the tracked objects (an assigned find carries the object's index).</summary>
public static class TrackedState
{
    public const int NEW_RECTANGLE = -1;
    public const int INTERSECTED_RECTANGLE = -2;
}
