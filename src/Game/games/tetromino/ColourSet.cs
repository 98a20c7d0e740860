using PlaySurface.Engine.Rendering;

namespace Norv.Tetromino;

/// <summary>
/// One colour stage of the shaft: its colours and its relative length. The derived times place the stage
/// on the game's progression, from 0 (start speed) to 1 (full speed).
/// </summary>
public class ColourSet
{
    /// <summary>Length of this stage relative to the others.</summary>
    public float timeToNextSet = 1f;
    public Color32[] colours = Array.Empty<Color32>();
    public float normalDuration;
    public float normalStartTime;
    public float normalEndTime;

    /// <summary>Splits the progression from 0 to 1 over the stages in order, each in proportion to its length.</summary>
    public static void Normalise(ColourSet[] stages)
    {
        float total = 0f;
        for (int i = 0; i < stages.Length; i++) total += stages[i].timeToNextSet;
        float end = 0f;
        for (int i = 0; i < stages.Length; i++)
        {
            var s = stages[i];
            s.normalDuration = total > 0f ? s.timeToNextSet / total : 0f;
            s.normalStartTime = end;
            s.normalEndTime = s.normalStartTime + s.normalDuration;
            end = s.normalEndTime;
        }
    }
}
