using System.Collections;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Ui;

namespace Norv.Match2;

/// <summary>
/// A creature behind a door: it carries a colour, and its picture can flash between two tints. Each fade
/// runs on the creature itself, so destroying the creature ends any fade on it.
/// </summary>
public class MatchOccupant : Behaviour
{
    public enum Colour
    {
        Red = 0,
        Yellow = 1,
        Brown = 2,
        Orange = 3,
        Blue = 4,
        Green = 5,
        Pink = 6,
        Purple = 7,
        White = 8,
    }

    public Colour colour;
    /// <summary>The creature's picture; the flash changes its tint.</summary>
    public Image? sprite;
    /// <summary>The fade running now, or null.</summary>
    public Routine? lerpRoutine;

    /// <summary>
    /// <paramref name="flashCount"/> times: fade to <paramref name="too"/>, pause, fade back, pause. The caller runs
    /// this routine (the round controller, for the hint); the fades themselves run on the creature.
    /// </summary>
    public IEnumerator FlashImage(Color from, Color too, int flashCount, float pauseDuration, float duration)
    {
        for (int i = 0; i < flashCount; i++)
        {
            // A creature destroyed mid-flash (its door got a new one) ends the flash quietly.
            if (!IsAlive) break;
            lerpRoutine = StartRoutine(LerpColor(from, too, duration));
            yield return lerpRoutine;
            yield return Wait.Seconds(pauseDuration);
            if (!IsAlive) break;
            lerpRoutine = StartRoutine(LerpColor(too, from, duration));
            yield return lerpRoutine;
            yield return Wait.Seconds(pauseDuration);
        }
        lerpRoutine = null;
    }

    /// <summary>
    /// Fades the picture's tint over <paramref name="duration"/> seconds, one step per frame; the end test comes
    /// before the step, so the last tint written is exactly <paramref name="too"/>.
    /// </summary>
    public IEnumerator LerpColor(Color from, Color too, float duration)
        => Tween.Run(duration, f =>
        {
            if (sprite is { IsAlive: true }) sprite.color = Color.Lerp(from, too, f >= 1f ? 1f : f);
        });

    /// <summary>Ends a flash at once, tint back to white: a fade left running would leave the creature yellow.</summary>
    public void StopFlash()
    {
        if (lerpRoutine is not null) StopRoutine(lerpRoutine);
        lerpRoutine = null;
        if (sprite is { IsAlive: true }) sprite.color = Color.white;
    }

    protected override void OnDestroy() => StopAllRoutines();
}
