using PlaySurface.Engine.Animation;

namespace PlaySurface.Content.Whackamole;

/// <summary>
/// The animations of the board. A creature's picture sits on its "Body" child (pivot at the hole's line),
/// with "Body/Face", "Body/Surprised" and the dizzy "Stars" above it; its hit box stays on the root, so a
/// sinking creature is as easy to hit as a standing one.
/// </summary>
public static class WhackClips
{
    public const float IntroLength = 0.35f;
    public const float OutroLength = 0.3f;
    public const float HitLength = 0.5f;

    private static AnimationCurve Smooth(params (float t, float v)[] points) => AnimationCurve.FromPoints(CurveInterpolation.Smooth, points);

    /// <summary>The creature's states: "Hidden" (default), "Intro", "Outro" and "Hit"; the sound callbacks run at each clip's start.</summary>
    public static AnimatorController Creature(WhackSoundBoard? sounds)
    {
        // Rise with a little overshoot.
        var intro = new AnimationClip("Intro", IntroLength)
            .AnimateScale("Body", Smooth((0, 0.6f), (0.2f, 1.08f), (0.28f, 0.96f), (IntroLength, 1f)),
                                  Smooth((0, 0.01f), (0.2f, 1.16f), (0.28f, 0.95f), (IntroLength, 1f)))
            .AnimatePosition("Body", null, Smooth((0, -30f), (0.2f, 8f), (IntroLength, 0f)));
        // Sink back, a little stretch first.
        var outro = new AnimationClip("Outro", OutroLength)
            .AnimateScale("Body", Smooth((0, 1f), (0.07f, 0.96f), (OutroLength, 0.7f)),
                                  Smooth((0, 1f), (0.07f, 1.06f), (OutroLength, 0.01f)))
            .AnimatePosition("Body", null, Smooth((0, 0f), (OutroLength, -25f)));
        // Squash, a surprised face and dizzy stars, then down into the hole.
        var hit = new AnimationClip("Hit", HitLength)
            .AnimateActive("Body/Face", (0f, false))
            .AnimateActive("Body/Surprised", (0f, true))
            .AnimateActive("Stars", (0f, true))
            .AnimateScale("Body", Smooth((0, 1f), (0.06f, 1.28f), (0.16f, 0.92f), (0.24f, 1.06f), (0.34f, 1f), (HitLength, 0.7f)),
                                  Smooth((0, 1f), (0.06f, 0.62f), (0.16f, 1.1f), (0.24f, 0.95f), (0.34f, 1f), (HitLength, 0.01f)))
            .AnimateRotationZ("Stars", AnimationCurve.Linear(0, 0, HitLength, 240))
            .AnimateUniformScale("Stars", Smooth((0, 0.4f), (0.15f, 1.1f), (HitLength, 0.9f)));
        if (sounds is not null)
        {
            intro.AddEvent(0f, _ => sounds.Up());
            outro.AddEvent(0f, _ => sounds.Down());
            hit.AddEvent(0f, _ => sounds.Hit());
        }
        var c = new AnimatorController("Creature");
        c.AddState("Hidden");
        c.AddState("Intro", intro);
        c.AddState("Outro", outro);
        c.AddState("Hit", hit);
        return c;
    }
}
