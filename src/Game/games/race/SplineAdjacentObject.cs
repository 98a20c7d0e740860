using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Splines;

/// <summary>Scenery placed beside the track, clear of the lanes by the same margin whatever the number of players.</summary>
public class SplineAdjacentObject : Behaviour
{
    public SplineComponent? targetSpline;
    public float positionOnSpline;
    public float xOffsetFromSpline;
    public float rotationOffset;
    public Vector3 anchoredPosition;
    public Quaternion anchoredRotation = Quaternion.Identity;
    /// <summary>An editing preview value; the run-time placement reads the race's player count.</summary>
    public int previewLaneCount = 4;

    public void ConfigureForRace()
    {
        if (targetSpline is not { IsAlive: true } s || s.Length <= 0) return;
        var race = RaceController.instance;
        int count = race?.playerCount ?? previewLaneCount;
        float spacing = race?.horizontalOffsetBetweenParticipants ?? 0.9f;
        float lateral = xOffsetFromSpline > 0
            ? xOffsetFromSpline + spacing * count * 0.5f
            : xOffsetFromSpline - spacing * count * 0.5f;
        s.GetPoseAtDistance(positionOnSpline, out var p, out var r);
        anchoredPosition = p + Vector3.Transform(new Vector3(lateral, 0, 0), r);
        anchoredRotation = r * Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationOffset * MathF.PI / 180f);
        transform.SetPositionAndRotation(anchoredPosition, anchoredRotation);
    }
}
