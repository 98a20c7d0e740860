namespace PlaySurface.Engine.Animation;

/// <summary>One key of a curve: a value at a time, with the slopes (value per second) arriving and leaving.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    /// <summary>Slope arriving at the key; infinity holds the previous key's value up to this key (a step).</summary>
    public float inTangent;
    /// <summary>Slope leaving the key; infinity holds this key's value until the next key (a step).</summary>
    public float outTangent;

    public Keyframe(float time, float value) : this(time, value, 0, 0) { }
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"({time}, {value})";
}
