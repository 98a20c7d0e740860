using PlaySurface.Engine;

namespace Norv.Music;

/// <summary>
/// One slot of the full-screen water ripple: a ring centred at (<see cref="MouseX"/>, <see cref="MouseY"/>)
/// (fractions of the screen, origin bottom left) whose radius <see cref="Progress"/> grows while its
/// <see cref="Strength"/> swells, then fades out as it ages and frees the slot.
/// </summary>
public class Ripple
{
    public enum State { Unborn = 0, Growing = 1, Shrink = 2, Ageing = 3 }

    public State state = State.Unborn;
    public float MouseX = 0.5f;
    public float MouseY = 0.5f;
    /// <summary>Ring radius in screen fractions.</summary>
    public float Progress;
    public float Strength;
    /// <summary>Width of the ring; widens by 1 % every frame it grows.</summary>
    public float gap = 0.03f;
    public float growthSpeed = 1.0f;
    public float strengthSpeed = 1.0f;
    public float maxGrowthValue = 0.33f;
    public float prepTime = 2.0f;
    public float strengthCap = 2.0f;
    /// <summary>Times the blocks following this ripple have sounded.</summary>
    public int age;
    public float minProg;
    /// <summary>When set the ripple moves on by itself: to ageing at full size, to unborn once faded.</summary>
    public bool canSelfManage = true;

    public Ripple()
    {
        Progress = minProg;
    }

    /// <summary>One frame of the ripple; <paramref name="mod"/> scales how fast the ring moves.</summary>
    public void UpdateState(float mod)
    {
        float dt = Time.deltaTime;
        switch (state)
        {
            case State.Growing:
                Progress += dt * growthSpeed * mod;
                gap += gap * 0.01f;
                if (Strength < strengthCap) Strength += dt * strengthSpeed;
                if (Progress >= maxGrowthValue)
                {
                    Progress = maxGrowthValue;
                    if (canSelfManage) state = State.Ageing;
                }
                break;
            case State.Shrink:
                Progress -= dt * growthSpeed * mod;
                if (Progress <= minProg) Progress = minProg;
                break;
            case State.Ageing:
                Strength -= 3f * dt * strengthSpeed;
                Progress += dt * growthSpeed * mod;
                if (Strength <= 0f)
                {
                    Strength = 0f;
                    if (canSelfManage) SetState(State.Unborn);
                }
                break;
        }
    }

    /// <summary>Changes state; going back to unborn also resets the ring.</summary>
    public void SetState(State newState)
    {
        state = newState;
        if (newState == State.Unborn) Reset();
    }

    /// <summary>Back to a fresh ring at <see cref="minProg"/>; the state is left alone.</summary>
    public void Reset()
    {
        Strength = 0f;
        gap = 0.03f;
        Progress = minProg;
        age = 0;
    }
}
