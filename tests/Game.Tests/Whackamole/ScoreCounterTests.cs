/*
 * Exercises the running score label and the end-of-round star display in small one-scene hosts.
 * The counter tests share MakeCounter, which records the reported texts, and then step the host to
 * follow the scale bounce that a score change starts. The star tests build a ScorePresentation
 * inside the scene delegate, set Score, call Display and read which images are enabled. Components
 * exist only after LoadScene has run the delegate, so the locals that hold them are null until
 * then.
 */
using System.Numerics;
using Norv.Utils;
using Norv.Whackamole;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Game.Tests.Whackamole;

public class ScoreCounterTests
{
    /// <summary>
    /// The listener is attached inside the scene delegate, before the first step, so the initial
    /// "0" is caught in the list. The caller owns the returned host and has to dispose it.
    /// </summary>
    private static (HeadlessHost host, ScoreCounter counter, List<string> texts) MakeCounter()
    {
        ScoreCounter counter = null!;
        var texts = new List<string>();
        var host = HeadlessHost.Create(new SceneDescription[]
        {
            new DelegateScene("S", () =>
            {
                counter = new GameObject("score").AddComponent<ScoreCounter>();
                counter.OnScoreChanged.AddListener(texts.Add);
            }),
        });
        host.LoadScene(0);
        host.Step();
        return (host, counter, texts);
    }

    [Fact]
    public void Start_reports_the_score_and_two_sets_within_the_bounce_bounce_once()
    {
        var (host, counter, texts) = MakeCounter();
        using var _ = host;
        Assert.Equal(new[] { "0" }, texts);
        Assert.Same(counter.transform, counter.scoreTransform);

        counter.Score = 1;
        float peak = 1f;
        // Twenty steps of 1/60 s reach the middle of the bounce, where the scale peaks at 1.5.
        // Tracking the maximum over both loops catches a peak on whichever frame it falls.
        for (int i = 0; i < 20; i++) { host.Step(); peak = MathF.Max(peak, counter.transform.localScale.X); }
        counter.Score = 2; // 0.33 s into the 0.66 s bounce
        // Thirty more steps bring the total to about 0.83 s, past the 0.66 s bounce, so the scale
        // must be back at one even though the score changed halfway through.
        for (int i = 0; i < 30; i++) { host.Step(); peak = MathF.Max(peak, counter.transform.localScale.X); }
        Assert.Equal(new[] { "0", "1", "2" }, texts);
        // A second bounce would have grown the scale towards 1.5 × 1.5.
        Assert.Equal(1.5f, peak, 4);
        Assert.False(counter.IsBouncing);
        Assert.Equal(Vector3.One, counter.transform.localScale);

        // Once the bounce is over the next change bounces again.
        counter.Score = 3;
        Assert.True(counter.IsBouncing);
        // About half of the 0.66 s bounce, so the scale is close to its 1.5 peak again.
        host.RunSeconds(0.34);
        Assert.True(counter.transform.localScale.X > 1.4f);
    }

    [Fact]
    public void Override_texts_raise_the_label_without_bounce_and_the_silent_score_counts_on()
    {
        var (host, counter, texts) = MakeCounter();
        using var _ = host;
        counter.OverrideText("GO!");
        Assert.Equal(0, counter.Score);
        // Only "Ready" is reported, not "7": the number is stored silently, and the next increment
        // continues from it, 7 + 1 = 8.
        counter.OverrideTextAndScore("Ready", 7);
        Assert.Equal(new[] { "0", "GO!", "Ready" }, texts);
        Assert.Equal(7, counter.Score);
        Assert.False(counter.IsBouncing);
        counter.Score += 1;
        Assert.Equal("8", texts[^1]);
    }

    [Fact]
    public void A_counter_deactivated_mid_bounce_gets_its_scale_back_and_bounces_again_later()
    {
        var (host, counter, _) = MakeCounter();
        using var __ = host;
        counter.Score = 1;
        // Ten frames are about 0.17 s, a quarter of the bounce, so the scale is clearly above one
        // when the object is switched off. Without the reset on deactivation it would stay
        // enlarged, as nothing would finish the bounce.
        host.RunFrames(10);
        Assert.True(counter.transform.localScale.X > 1.1f);
        counter.gameObject.SetActive(false);
        Assert.Equal(Vector3.One, counter.transform.localScale);
        counter.Score = 2; // inactive: reported, not bounced
        Assert.False(counter.IsBouncing);
        counter.gameObject.SetActive(true);
        counter.Score = 3;
        Assert.True(counter.IsBouncing);
    }

    /// <summary>
    /// Star i, counted from zero, is lit when score / maxScore is at least (i + 1) / starCount. For
    /// 6 of 10 with three stars, 0.6 passes 1/3 but not 2/3, so one lights; 14 of 10 exceeds the
    /// last threshold and simply lights all three.
    /// </summary>
    public static TheoryData<int, float, int, bool[]> StarCases => new()
    {
        { 5, 10f, 4, new[] { true, true, false, false } },   // maxScore × 0.5 lights the first two of four
        { 0, 10f, 4, new[] { false, false, false, false } },
        { 2, 8f, 4, new[] { true, false, false, false } },   // exactly one quarter
        { 7, 8f, 4, new[] { true, true, true, false } },
        { 10, 10f, 3, new[] { true, true, true } },
        { 14, 10f, 3, new[] { true, true, true } },
        { 6, 10f, 3, new[] { true, false, false } },
    };

    [Theory]
    [MemberData(nameof(StarCases))]
    public void Stars_light_for_each_equal_share_of_max_score(int score, float maxScore, int starCount, bool[] lit)
    {
        ScorePresentation end = null!;
        var stars = new Image[starCount];
        using var host = HeadlessHost.Create(new SceneDescription[]
        {
            new DelegateScene("S", () =>
            {
                var o = new GameObject("end");
                for (int i = 0; i < starCount; i++)
                {
                    var s = new GameObject("star" + i);
                    s.transform.SetParent(o.transform, false);
                    stars[i] = s.AddComponent<Image>();
                }
                // disableChildrenOnCreate keeps its default here, and the stars start out hidden
                // as children; Display has to activate them as well as enable the lit images.
                end = o.AddComponent<ScorePresentation>(p => { p.filledStars = stars; p.maxScore = maxScore; });
            }),
        });
        host.LoadScene(0);
        // Created: every star off and every child hidden, the object itself still active.
        Assert.All(stars, s => Assert.False(s.enabled));
        Assert.All(stars, s => Assert.False(s.gameObject.activeSelf));
        Assert.True(end.gameObject.activeSelf);

        end.Score = score;
        end.Display();
        Assert.Equal(lit, stars.Select(s => s.enabled));
        Assert.All(stars, s => Assert.True(s.gameObject.activeSelf));
    }

    [Fact]
    public void Display_sets_the_stars_at_once_and_again_when_the_intro_clip_ends()
    {
        ScorePresentation end = null!;
        Image star = null!;
        using var host = HeadlessHost.Create(new SceneDescription[]
        {
            new DelegateScene("S", () =>
            {
                var o = new GameObject("end");
                var s = new GameObject("star");
                s.transform.SetParent(o.transform, false);
                star = s.AddComponent<Image>();
                var ctrl = new PlaySurface.Engine.Animation.AnimatorController("end");
                ctrl.AddState("idle");
                ctrl.AddState("intro", new AnimationClip("intro", 1f).AnimateUniformScale("", AnimationCurve.Linear(0, 0, 1, 1)));
                var animator = o.AddComponent<Animator>(a => a.controller = ctrl);
                var anim = o.AddComponent<Norv.Utils.GameAnimatorController>(a => a.animator = animator);
                end = o.AddComponent<ScorePresentation>(p => { p.filledStars = new[] { star }; p.maxScore = 4; p.animatorControl = anim; p.disableChildrenOnCreate = false; });
            }),
        });
        host.LoadScene(0);
        // With disableChildrenOnCreate off, the presentation object itself starts inactive, so the
        // test activates it before Display can play the intro.
        Assert.False(end.gameObject.activeSelf);
        end.gameObject.SetActive(true);
        end.Score = 4;
        end.Display();
        Assert.True(star.enabled);
        // Switching the star off makes the second update visible: it stays off at 0.9 s, inside
        // the 1 s intro clip, and is on again by 1.05 s.
        star.enabled = false; // something else turns it off in between
        host.RunSeconds(0.9);
        Assert.False(star.enabled);
        host.RunSeconds(0.15);
        Assert.True(star.enabled);
    }
}
