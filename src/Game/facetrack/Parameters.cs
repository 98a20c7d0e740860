namespace FaceTracker;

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
