using Norv.Match2;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content.Match2;

/// <summary>
/// The door's animation: "show" swings the leaf open towards the viewer over half a second (it narrows to
/// its hinge, grows a little at its free edge and falls into shade), "hide" swings it shut again. The two
/// triggers of the same names start them, from wherever the leaf is.
/// </summary>
public static class DoorAnimation
{
    public const float Length = 0.5f;
    /// <summary>How wide the leaf still looks when it stands fully open.</summary>
    public const float OpenWidth = 0.14f;

    public static AnimatorController Create(string leafPath)
    {
        var c = new AnimatorController("match2 door");
        c.AddTrigger(AnimatedDoor.ShowTrigger).AddTrigger(AnimatedDoor.HideTrigger);

        var shut = c.AddState("Shut", Pose("shut", leafPath, 1f));
        var show = c.AddState("show", Swing("show", leafPath, 1f, OpenWidth));
        var open = c.AddState("Open", Pose("open", leafPath, OpenWidth));
        var hide = c.AddState("hide", Swing("hide", leafPath, OpenWidth, 1f));

        show.AddTransition(open).WithExitTime(1f);
        hide.AddTransition(shut).WithExitTime(1f);
        shut.AddTransition(show).When(AnimatedDoor.ShowTrigger);
        open.AddTransition(hide).When(AnimatedDoor.HideTrigger);
        // A trigger half-way through the other swing turns the leaf round, with a short blend.
        show.AddTransition(hide).When(AnimatedDoor.HideTrigger).WithDuration(0.1f);
        hide.AddTransition(show).When(AnimatedDoor.ShowTrigger).WithDuration(0.1f);
        // A trigger for the way the leaf already stands is used up here, so it can't replay a swing later.
        open.AddTransition(open).When(AnimatedDoor.ShowTrigger);
        shut.AddTransition(shut).When(AnimatedDoor.HideTrigger);
        c.defaultState = shut;
        return c;
    }

    private static AnimationClip Pose(string name, string leaf, float width)
    {
        var clip = new AnimationClip(name, 0.1f, loop: true);
        clip.AnimateScale(leaf, AnimationCurve.Linear(0, width, 0.1f, width), AnimationCurve.Linear(0, Height(width), 0.1f, Height(width)));
        Shade(clip, leaf, AnimationCurve.Linear(0, Brightness(width), 0.1f, Brightness(width)));
        return clip;
    }

    private static AnimationClip Swing(string name, string leaf, float from, float to)
    {
        var clip = new AnimationClip(name, Length);
        clip.AnimateScale(leaf, AnimationCurve.EaseInOut(0, from, Length, to), AnimationCurve.EaseInOut(0, Height(from), Length, Height(to)));
        Shade(clip, leaf, AnimationCurve.EaseInOut(0, Brightness(from), Length, Brightness(to)));
        return clip;
    }

    // The free edge comes towards the viewer as the leaf opens, so it looks a little taller.
    private static float Height(float width) => 1f + (1f - width) * 0.09f;

    private static float Brightness(float width) => 0.62f + 0.38f * width;

    private static void Shade(AnimationClip clip, string leaf, AnimationCurve brightness)
        => clip.BindColor<Image>(leaf, "color", brightness, brightness, brightness, null, i => i.color, (i, c) => i.color = c);
}
