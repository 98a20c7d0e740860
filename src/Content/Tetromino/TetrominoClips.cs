using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content.Tetromino;

/// <summary>The animations of the shaft scene.</summary>
public static class TetrominoClips
{
    public const float WordLength = 0.9f;
    public const float TransitionLength = 0.9f;
    public const float EndIntroLength = 0.6f;

    private static AnimationCurve Smooth(params (float t, float v)[] points) => AnimationCurve.FromPoints(CurveInterpolation.Smooth, points);

    /// <summary>A popping word's "loop": it bursts out, wobbles, floats up and shrinks away.</summary>
    public static AnimatorController Word()
    {
        var loop = new AnimationClip("loop", WordLength)
            .AnimateUniformScale("Word", Smooth((0, 0.2f), (0.12f, 1.2f), (0.22f, 0.95f), (0.32f, 1.05f), (0.7f, 1f), (WordLength, 0.05f)))
            .AnimatePosition("Word", null, Smooth((0, 0f), (WordLength, 1.1f)))
            .AnimateRotationZ("Word", Smooth((0, -12f), (0.15f, 8f), (0.3f, -4f), (0.5f, 0f), (WordLength, 0f)));
        var c = new AnimatorController("Word");
        c.AddState("idle");
        c.AddState("loop", loop);
        return c;
    }

    /// <summary>The HUD's "transition" at the end of the game: a soft white flash while the timer pops away.</summary>
    public static AnimatorController Hud()
    {
        var transition = new AnimationClip("transition", TransitionLength)
            .AnimateActive("Flash", (0f, true), (TransitionLength, false))
            .BindColor<Image>("Flash", "color", null, null, null, Smooth((0, 0f), (0.15f, 0.75f), (TransitionLength, 0f)), i => i.color, (i, v) => i.color = v)
            .AnimateActive("Warning", (0f, false))
            .AnimateUniformScale("Timer", Smooth((0, 1f), (0.2f, 1.3f), (0.6f, 0.01f), (TransitionLength, 0.01f)))
            // Shrunk away, the clock goes: at a hundredth of its size it would stay on the wall as a speck.
            .AnimateActive("Timer", (0f, true), (TransitionLength, false));
        var c = new AnimatorController("TetrominoHud");
        c.AddState("idle");
        c.AddState("transition", transition);
        return c;
    }

    /// <summary>The end score's "intro": the panel grows in with a bounce and the fanfare plays.</summary>
    public static AnimatorController EndScore(AudioSource? fanfare)
    {
        var intro = new AnimationClip("intro", EndIntroLength)
            .AnimateUniformScale("Panel", Smooth((0, 0.2f), (0.3f, 1.12f), (0.45f, 0.96f), (EndIntroLength, 1f)));
        if (fanfare is not null) intro.AddEvent(0f, _ => { if (fanfare.IsAlive && fanfare.isActiveAndEnabled) fanfare.PlayOneShot(TetrominoSounds.Fanfare); });
        var c = new AnimatorController("TetrominoEndScore");
        c.AddState("idle");
        c.AddState("intro", intro);
        return c;
    }
}
