/*
 * Builds the animation clips and state machines for the runner, the snail and its alert mark, the
 * donut and the figures shown after the race. Each public method makes its clips from key points,
 * wraps them in states and joins these by transitions on named triggers or bools, then returns a
 * new controller. The curves move children found by name, such as "Body", "Model" or "Mark", so
 * those names must exist under the animated object. Outside code drives a controller by setting
 * its parameters, and the runner's clips also call back into a Character component at set times.
 */
using PlaySurface.Engine.Animation;

namespace PlaySurface.Content.Race;

/// <summary>
/// The animations of the race. The runner's clips move its "Body" child only, so the race code keeps the
/// root's height and tilt to itself; clip names are the ones the runner's code asks about.
/// </summary>
public static class RaceClips
{
    /// <summary>
    /// These lengths are in seconds. Each serves both as its clip's length and as the time of its
    /// last keys, so changing one keeps the end in place, but the inner keys with fixed times do
    /// not move along.
    /// </summary>
    public const float RunLength = 0.5f;
    public const float RollLength = 0.6f;
    public const float FallLength = 0.8f;
    public const float ClashLength = 1.3f;
    public const float DieLength = 0.6f;

    /// <summary>
    /// Points are pairs of time and value, listed in rising time. Smooth eases between them, while
    /// Lin below keeps a steady rate, which suits spins.
    /// </summary>
    private static AnimationCurve Smooth(params (float t, float v)[] points) => AnimationCurve.FromPoints(CurveInterpolation.Smooth, points);
    private static AnimationCurve Lin(params (float t, float v)[] points) => AnimationCurve.FromPoints(CurveInterpolation.Linear, points);

    public static AnimatorController Runner()
    {
        // Wider and lower at 0.6 s, then back: the sides grow to 1.03 as the height falls to 0.96.
        // First and last keys match, so the loop has no jump; null leaves an axis without a curve.
        var idle = new AnimationClip("Egg Idle", 1.2f, loop: true)
            .AnimateScale("Body", Smooth((0, 1f), (0.6f, 1.03f), (1.2f, 1f)), Smooth((0, 1f), (0.6f, 0.96f), (1.2f, 1f)), Smooth((0, 1f), (0.6f, 1.03f), (1.2f, 1f)))
            .AnimateRotation("Body", null, Smooth((0, -6f), (0.6f, 6f), (1.2f, -6f)), null);

        // One loop holds two steps, and h (0.25 s) is the length of one. The body rises in the
        // middle of each step, at 0.125 and 0.375 s, and the two shoes swap roles at h.
        const float h = RunLength * 0.5f;
        var run = new AnimationClip("Egg Run", RunLength, loop: true)
            .AnimatePosition("Body", null, Smooth((0, 0f), (h * 0.5f, 0.06f), (h, 0f), (h * 1.5f, 0.06f), (RunLength, 0f)))
            .AnimateRotation("Body", Smooth((0, 8f), (RunLength, 8f)), null, Smooth((0, -5f), (h, 5f), (RunLength, -5f)))
            .AnimatePosition("Body/NormalShoes/ShoeL", null, Smooth((0, 0f), (h * 0.5f, 0.07f), (h, 0f), (RunLength, 0f)), Smooth((0, -0.1f), (h, 0.12f), (RunLength, -0.1f)))
            .AnimatePosition("Body/NormalShoes/ShoeR", null, Smooth((0, 0f), (h, 0f), (h * 1.5f, 0.07f), (RunLength, 0f)), Smooth((0, 0.12f), (h, -0.1f), (RunLength, 0.12f)))
            .AnimatePosition("Body/SpringShoes/SkiL", null, null, Smooth((0, -0.08f), (h, 0.08f), (RunLength, -0.08f)))
            .AnimatePosition("Body/SpringShoes/SkiR", null, null, Smooth((0, 0.08f), (h, -0.08f), (RunLength, 0.08f)));
        // The step calls come 0.02 s into each half of the loop, at 0.02 and 0.27 s. With no
        // Character on the object the ?. skips the call.
        run.AddEvent(0.02f, a => a.GetComponent<Character>()?.LeftStep(2));
        run.AddEvent(h + 0.02f, a => a.GetComponent<Character>()?.RightStep(2));

        // scrubbed by the jump: the first half rises (stretch, feet tucked), the second falls to a squash
        var jump = new AnimationClip("Egg Jump", 1f)
            .AnimateScale("Body", Smooth((0, 0.9f), (0.15f, 0.92f), (0.5f, 1f), (0.9f, 1f), (1f, 1.1f)),
                                  Smooth((0, 1.12f), (0.15f, 1.1f), (0.5f, 1f), (0.9f, 1.02f), (1f, 0.86f)),
                                  Smooth((0, 0.9f), (0.15f, 0.92f), (0.5f, 1f), (0.9f, 1f), (1f, 1.1f)))
            .AnimateRotation("Body", Smooth((0, -10f), (0.5f, 0f), (1f, 12f)), null, null)
            .AnimatePosition("Body/NormalShoes/ShoeL", null, Smooth((0, 0.08f), (0.8f, 0.06f), (1f, 0f)), Lin((0, -0.05f), (1f, -0.05f)))
            .AnimatePosition("Body/NormalShoes/ShoeR", null, Smooth((0, 0.08f), (0.8f, 0.06f), (1f, 0f)), Lin((0, 0.05f), (1f, 0.05f)));

        // The linear full turn ends in the pose it began with, so the run can take over upright.
        // From 0.1 to 0.5 s the body is low, wide and flattened, like a tucked ball.
        var roll = new AnimationClip("Egg Roll", RollLength)
            .AnimateRotation("Body", Lin((0, 0f), (RollLength, 360f)), null, null)
            .AnimatePosition("Body", null, Smooth((0, 0f), (0.1f, -0.08f), (0.5f, -0.08f), (RollLength, 0f)))
            .AnimateScale("Body", Smooth((0, 1f), (0.1f, 1.12f), (0.5f, 1.12f), (RollLength, 1f)),
                                  Smooth((0, 1f), (0.1f, 0.78f), (0.5f, 0.78f), (RollLength, 1f)),
                                  Smooth((0, 1f), (0.1f, 1.1f), (0.5f, 1.1f), (RollLength, 1f)));

        // The body pitches to 55 degrees within 0.15 s and rocks from side to side with shrinking
        // swings. All curves end at 0, ready for the change back to running.
        var fall = new AnimationClip("Egg Fall", FallLength)
            .AnimateRotation("Body", Smooth((0, 0f), (0.15f, 55f), (0.45f, 40f), (FallLength, 0f)), null,
                                     Smooth((0, 0f), (0.2f, 15f), (0.35f, -15f), (0.5f, 10f), (0.65f, -5f), (FallLength, 0f)))
            .AnimatePosition("Body", null, Smooth((0, 0f), (0.15f, -0.06f), (FallLength, 0f)));

        // Two full turns are done by 0.8 s, and the angle then holds at 720 so the last half
        // second shows only the scale settling.
        var clash = new AnimationClip("Egg Snail Clash", ClashLength)
            .AnimateRotation("Body", null, Lin((0, 0f), (0.8f, 720f), (ClashLength, 720f)), null)
            .AnimateScale("Body", Smooth((0, 1f), (0.1f, 1.25f), (0.3f, 0.9f), (0.8f, 1.05f), (ClashLength, 1f)),
                                  Smooth((0, 1f), (0.1f, 0.7f), (0.3f, 1.1f), (0.8f, 0.95f), (ClashLength, 1f)),
                                  Smooth((0, 1f), (0.1f, 1.25f), (0.3f, 0.9f), (0.8f, 1.05f), (ClashLength, 1f)));

        // The body swells and flattens until 0.2 s, then shrinks to 0.01 and stays tiny.
        var die = new AnimationClip("Egg Die", DieLength)
            .AnimateScale("Body", Smooth((0, 1f), (0.2f, 1.35f), (DieLength, 0.01f)),
                                  Smooth((0, 1f), (0.2f, 0.8f), (DieLength, 0.01f)),
                                  Smooth((0, 1f), (0.2f, 1.35f), (DieLength, 0.01f)))
            .AnimatePosition("Body", null, Smooth((0, 0f), (0.2f, 0.25f), (DieLength, 0.1f)));
        // The burst is called just before the swelling peaks at 0.2 s, so it covers the start of
        // the shrinking.
        die.AddEvent(0.18f, a => a.GetComponent<Character>()?.SnowSplosion(80));

        // WingR is held at a 180 degree turn about y, so the same flap curve lifts both wings
        // together. The equal linear keys exist only to hold that angle.
        var fly = new AnimationClip("Egg Fly", 0.36f, loop: true)
            .AnimateRotation("Body/Wings/WingL", null, Lin((0, 0f), (0.36f, 0f)), Smooth((0, -25f), (0.18f, 30f), (0.36f, -25f)))
            .AnimateRotation("Body/Wings/WingR", null, Lin((0, 180f), (0.36f, 180f)), Smooth((0, -25f), (0.18f, 30f), (0.36f, -25f)))
            .AnimatePosition("Body", null, Smooth((0, 0f), (0.18f, 0.04f), (0.36f, 0f)));

        // The names here must match those in the transitions below and those the race code sets.
        // The bools describe a lasting condition and the triggers single events.
        var c = new AnimatorController("Runner")
            .AddBool("Jumping").AddBool("SpringShoesEquipped")
            .AddTrigger("Roll").AddTrigger("Trip").AddTrigger("WingsGained").AddTrigger("WingsLost").AddTrigger("Die")
            .AddTrigger("Clash").AddTrigger("FatalClash").AddTrigger("Ready").AddTrigger("Go");
        var sIdle = c.AddState("Egg Idle", idle);
        var sRun = c.AddState("Egg Run", run);
        // The clip is one second long but is placed by the jump and not by its own clock, hence
        // the 0. It has no exit on time and is left for the run when Jumping turns false.
        var sJump = c.AddState("Egg Jump", jump, 0f);
        var sRoll = c.AddState("Egg Roll", roll);
        var sFall = c.AddState("Egg Fall", fall);
        var sClash = c.AddState("Egg Snail Clash", clash);
        var sDie = c.AddState("Egg Die", die);
        var sFly = c.AddState("Egg Fly", fly);

        sIdle.AddTransition(sRun).When("Go");
        // Only running leads to a jump or a roll. If Jumping turns true during a roll or a fall,
        // that clip ends first and the jump follows from the run.
        sRun.AddTransition(sJump).When("Jumping");
        sJump.AddTransition(sRun).WhenNot("Jumping").WithDuration(0.05f);
        sRun.AddTransition(sRoll).When("Roll");
        sRoll.AddExitTransition(sRun, 1f, 0.08f);
        sFall.AddExitTransition(sRun, 1f, 0.1f);
        sClash.AddExitTransition(sRun, 1f, 0.1f);
        // Falling, clashing and dying are missing from this list, so gaining wings does not cut
        // those clips short.
        foreach (var s in new[] { sRun, sJump, sRoll, sIdle }) s.AddTransition(sFly).When("WingsGained");
        // Chained conditions must all hold. The narrower case, wings lost in mid-jump, is listed
        // before the plain one, which would match it as well.
        sFly.AddTransition(sJump).When("WingsLost").When("Jumping");
        sFly.AddTransition(sRun).When("WingsLost").WithDuration(0.1f);
        // A further Trip during a fall does not start it again.
        c.AddAnyStateTransition(sFall).When("Trip").canTransitionToSelf = false;
        c.AddAnyStateTransition(sClash).When("Clash");
        // Both kinds of clash play the same clip; what differs afterwards is up to the code that
        // sets the trigger.
        c.AddAnyStateTransition(sClash).When("FatalClash");
        // Death has no exit of its own, so the figure stays shrunk until an any-state trigger such
        // as Ready moves it on. Barring self-transition keeps a second Die from repeating the
        // burst.
        c.AddAnyStateTransition(sDie).When("Die").canTransitionToSelf = false;
        c.AddAnyStateTransition(sIdle).When("Ready").canTransitionToSelf = false;
        return c;
    }

    public static AnimatorController Snail()
    {
        // The model grows longer in z (1.08) as it grows narrower in x (0.94), then eases back,
        // which reads as a creeping pull.
        var crawl = new AnimationClip("Snail Crawl", 0.9f, loop: true)
            .AnimateScale("Model", Smooth((0, 1f), (0.45f, 0.94f), (0.9f, 1f)), Smooth((0, 1f), (0.45f, 1.05f), (0.9f, 1f)), Smooth((0, 1f), (0.45f, 1.08f), (0.9f, 1f)));
        var scream = new AnimationClip("Snail Scream", 0.8f)
            .AnimateScale("Model", Smooth((0, 1f), (0.1f, 1.2f), (0.3f, 0.9f), (0.5f, 1.1f), (0.8f, 1f)),
                                   Smooth((0, 1f), (0.1f, 1.3f), (0.3f, 0.85f), (0.5f, 1.1f), (0.8f, 1f)), null)
            .AnimateRotation("Model", null, Smooth((0, 0f), (0.1f, 12f), (0.2f, -12f), (0.3f, 10f), (0.4f, -8f), (0.8f, 0f)), null);
        var wait = new AnimationClip("Snail Wait", 0.6f, loop: true)
            .AnimatePosition("Model", null, Smooth((0, 0f), (0.3f, 0.05f), (0.6f, 0f)));
        // The spin makes two and a half turns in 1.2 s, so the snail ends facing backwards and at
        // 0.8 of its size.
        var clash = new AnimationClip("Snail Clash", 1.2f)
            .AnimateRotation("Model", null, Lin((0, 0f), (1.2f, 900f)), null)
            .AnimateScale("Model", Smooth((0, 1f), (0.15f, 1.3f), (1.2f, 0.8f)), Smooth((0, 1f), (0.15f, 0.6f), (1.2f, 0.8f)), Smooth((0, 1f), (0.15f, 1.3f), (1.2f, 0.8f)));
        var c = new AnimatorController("Snail").AddTrigger("Scream").AddTrigger("Clash");
        var sCrawl = c.AddState("Snail Crawl", crawl);
        var sScream = c.AddState("Snail Scream", scream);
        var sWait = c.AddState("Snail Wait", wait);
        var sClash = c.AddState("Snail Clash", clash);
        // Scream is answered only while crawling. When it ends the snail goes on to waiting, and
        // no transition here leads back to the crawl.
        sCrawl.AddTransition(sScream).When("Scream");
        sScream.AddExitTransition(sWait);
        c.AddAnyStateTransition(sClash).When("Clash");
        return c;
    }

    /// <summary>The snail's "!" above it: hidden, calm (small, bobbing) or alert (big, bouncing).</summary>
    public static AnimatorController Awareness()
    {
        var calm = new AnimationClip("Calm", 1f, loop: true)
            .AnimateUniformScale("Mark", Smooth((0, 0.45f), (0.5f, 0.5f), (1f, 0.45f)))
            .AnimatePosition("Mark", null, Smooth((0, 0f), (0.5f, 0.04f), (1f, 0f)));
        var alert = new AnimationClip("Alert", 0.5f, loop: true)
            .AnimateUniformScale("Mark", Smooth((0, 1f), (0.25f, 1.2f), (0.5f, 1f)))
            .AnimatePosition("Mark", null, Smooth((0, 0f), (0.25f, 0.12f), (0.5f, 0f)));
        // Two equal keys hold the scale at 0, so the mark is hidden by size and its object stays
        // active.
        var hidden = new AnimationClip("Hidden", 0.2f).AnimateUniformScale("Mark", Lin((0, 0f), (0.2f, 0f)));
        var c = new AnimatorController("Awareness").AddBool("Hidden").AddBool("Alert");
        var sCalm = c.AddState("Calm", calm);
        var sAlert = c.AddState("Alert", alert);
        var sHidden = c.AddState("Hidden", hidden);
        sCalm.AddTransition(sAlert).When("Alert").WhenNot("Hidden");
        // Hidden wins over Alert from any state. It is a bool that stays true, so without the
        // self-transition ban the state could be entered again and again.
        c.AddAnyStateTransition(sHidden).When("Hidden").canTransitionToSelf = false;
        // Leaving the hidden state needs both bools to be false, and the alert state is entered
        // only from calm.
        sHidden.AddTransition(sCalm).WhenNot("Hidden").WhenNot("Alert");
        sAlert.AddTransition(sCalm).WhenNot("Alert");
        return c;
    }

    public static AnimatorController Donut()
    {
        // The ring turns once about its own axis in 1.4 s while swaying 0.06 m to either side.
        var roll = new AnimationClip("Donut Roll", 1.4f, loop: true)
            .AnimateRotation("Model", null, null, Lin((0, 0f), (1.4f, -360f)))
            .AnimatePosition("Model", Smooth((0, -0.06f), (0.7f, 0.06f), (1.4f, -0.06f)), null, null);
        // The hit throws the donut up 0.7 m, lets it bounce once to 0.15 and carries it 1.4 m
        // along z, with one and a half tumbles about x.
        var hit = new AnimationClip("Donut Hit", 0.9f)
            .AnimatePosition("Model", null, Smooth((0, 0f), (0.3f, 0.7f), (0.6f, 0f), (0.75f, 0.15f), (0.9f, 0f)), Smooth((0, 0f), (0.9f, 1.4f)))
            .AnimateRotation("Model", Lin((0, 0f), (0.9f, 540f)), null, null);
        var c = new AnimatorController("Donut").AddTrigger("Play");
        var sRoll = c.AddState("Donut Roll", roll);
        var sHit = c.AddState("Donut Hit", hit);
        // A second Play during the hit is not allowed to restart it; once the hit ends the donut
        // rolls again.
        c.AddAnyStateTransition(sHit).When("Play").canTransitionToSelf = false;
        sHit.AddExitTransition(sRoll);
        return c;
    }

    /// <summary>After the race: "Win" jumps for joy, "LoseA" sways sadly, "LoseB" sits down with a bump.</summary>
    public static AnimatorController Celebrant()
    {
        var idle = new AnimationClip("Celebrant Idle", 1.2f, loop: true)
            .AnimateScale("Body", Smooth((0, 1f), (0.6f, 1.03f), (1.2f, 1f)), Smooth((0, 1f), (0.6f, 0.97f), (1.2f, 1f)), null);
        // The figure dips, leaps to 0.45 m at 0.35 s and lands at 0.6 s after one full turn. The
        // angle then holds at 360, which looks the same as 0, so the loop joins smoothly.
        var win = new AnimationClip("Celebrant Win", 0.7f, loop: true)
            .AnimatePosition("Body", null, Smooth((0, 0f), (0.1f, -0.03f), (0.35f, 0.45f), (0.6f, 0f), (0.7f, 0f)))
            .AnimateScale("Body", Smooth((0, 1.1f), (0.12f, 0.92f), (0.35f, 1f), (0.62f, 1.12f), (0.7f, 1.1f)),
                                  Smooth((0, 0.88f), (0.12f, 1.1f), (0.35f, 1f), (0.62f, 0.86f), (0.7f, 0.88f)), null)
            .AnimateRotation("Body", null, Smooth((0, 0f), (0.35f, 180f), (0.6f, 360f), (0.7f, 360f)), null);
        // The equal pitch keys keep the body bent forward by 12 degrees while it sways 10 degrees
        // to each side.
        var loseA = new AnimationClip("Celebrant LoseA", 1.6f, loop: true)
            .AnimateRotation("Body", Smooth((0, 12f), (1.6f, 12f)), null, Smooth((0, -10f), (0.8f, 10f), (1.6f, -10f)));
        var loseB = new AnimationClip("Celebrant LoseB", 1.4f, loop: true)
            .AnimatePosition("Body", null, Smooth((0, -0.08f), (0.7f, -0.1f), (1.4f, -0.08f)))
            .AnimateScale("Body", Smooth((0, 1.12f), (0.7f, 1.15f), (1.4f, 1.12f)), Smooth((0, 0.82f), (0.7f, 0.8f), (1.4f, 0.82f)), null);
        var c = new AnimatorController("Celebrant").AddTrigger("Win").AddTrigger("LoseA").AddTrigger("LoseB");
        var sIdle = c.AddState("Celebrant Idle", idle);
        var sWin = c.AddState("Celebrant Win", win);
        var sA = c.AddState("Celebrant LoseA", loseA);
        var sB = c.AddState("Celebrant LoseB", loseB);
        // Each result is reached only from idle and has no way out, so the first trigger decides
        // the pose for as long as the controller is used.
        sIdle.AddTransition(sWin).When("Win");
        sIdle.AddTransition(sA).When("LoseA");
        sIdle.AddTransition(sB).When("LoseB");
        return c;
    }
}
