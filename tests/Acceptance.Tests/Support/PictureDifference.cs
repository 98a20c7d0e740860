namespace PlaySurface.Acceptance.Tests.Support;

/// <summary>How far a screenshot is from its reference picture.</summary>
/// <param name="Differing">Pixels where some channel differs by more than the tolerance.</param>
/// <param name="Total">Pixels compared.</param>
/// <param name="Largest">The largest difference of one channel anywhere.</param>
public readonly record struct PictureDifference(int Differing, int Total, int Largest)
{
    public double Share => Total == 0 ? 0 : Differing / (double)Total;
}
