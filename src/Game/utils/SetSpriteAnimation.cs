/*
 * Steps the inherited index through the sprites in a routine, raising each one and then waiting,
 * after enabling has reset the index.
 */
using System.Collections;
using PlaySurface.Engine;

namespace Norv.Utils;

/// <summary>Cycles through <see cref="SetSprite.sampleSprites"/> as a flip-book, <see cref="time"/> seconds per full cycle.</summary>
public class SetSpriteAnimation : SetSprite
{
    public GameEvent OnLoop = new();
    public bool playOnActivate;
    public float time = 1.0f;
    [NonSerialized] public Routine? animationRoutine;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (playOnActivate) Play();
    }

    public void Play()
    {
        // Ends the earlier routine first, so two never advance the shared index together.
        Stop();
        animationRoutine = StartRoutine(AnimationRoutine());
    }

    public void Stop()
    {
        if (animationRoutine is not null) StopRoutine(animationRoutine);
        animationRoutine = null;
    }

    private IEnumerator AnimationRoutine()
    {
        int n = sampleSprites.Length;
        if (n == 0) yield break;
        // Fixed when the routine starts: a time of 1 with 4 sprites gives 0.25 seconds each.
        var frame = new WaitSeconds(time / n);
        while (enabled)
        {
            OnSetSprite?.Invoke(sampleSprites[Wrap(index)]);
            index = Wrap(index + 1);
            // Wrapping to 0 means the last sprite was just raised, so this comes before its wait.
            if (index == 0) OnLoop?.Invoke();
            yield return frame;
        }
    }
}
