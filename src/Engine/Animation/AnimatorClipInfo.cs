namespace PlaySurface.Engine.Animation;

/// <summary>A clip an animator plays and how much it counts in the pose.</summary>
public struct AnimatorClipInfo
{
    public AnimationClip clip;
    public float weight;
    public AnimatorClipInfo(AnimationClip clip, float weight) { this.clip = clip; this.weight = weight; }
}
