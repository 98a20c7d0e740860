/*
 * Covers the components that count, blend or raise events over time. Each test configures its
 * component inside the scene callback, so listeners are attached before activation and also record
 * what activation itself raises. Time then moves only through the host's steps, which makes the
 * recorded values and times predictable. Most frame lengths are binary fractions, so that
 * intervals end exactly on a frame. Several tests also disable or reactivate the component, to pin
 * what stops and what starts over.
 */
using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;

namespace PlaySurface.Game.Tests.Utils;

public class TimingComponentTests
{
    [Fact]
    public void Counter_reports_its_scene_count_on_every_activation()
    {
        var seen = new List<int>();
        Counter c = null!;
        using var host = Hosts.WithScene(() => c = new GameObject("c").AddComponent<Counter>(x => { x.count = 5; x.OnCount.AddListener(seen.Add); }));
        c.Increment();
        c.Increment();
        c.gameObject.SetActive(false);
        c.gameObject.SetActive(true);
        c.countBy = 3;
        c.Decrement();
        // Activation reports 5, the increments 6 and 7. Reactivation goes back to the scene's 5
        // instead of keeping 7, and the decrement then takes off countBy: 5 - 3 = 2.
        Assert.Equal(new[] { 5, 6, 7, 5, 2 }, seen);
    }

    [Fact]
    public void CountTo_raises_every_time_an_append_lands_on_the_target()
    {
        int hits = 0;
        CountTo c = null!;
        using var host = Hosts.WithScene(() => c = new GameObject("c").AddComponent<CountTo>(x => x.OnTargetCount.AddListener(() => hits++)));
        Assert.Equal(1, hits);              // target 0, count 0: the activation's Append(0)
        c.gameObject.SetActive(false);
        c.gameObject.SetActive(true);
        Assert.Equal(2, hits);
        c.targetCount = 2;
        // Changing the target raises nothing by itself. The count runs 1, 2, 3, 2 and so lands on
        // the target twice.
        c.Increment(); c.Increment(); c.Increment(); c.Decrement();
        Assert.Equal(4, hits);              // reached going up and again coming down
    }

    [Fact]
    public void CountDownString_counts_then_finishes_while_showing_zero_and_goes_on()
    {
        var journal = new List<string>();
        CountDownString c = null!;
        using var host = Hosts.WithScene(() => c = new GameObject("c").AddComponent<CountDownString>(x =>
        {
            x.startingValue = 3;
            x.timeBetweenDraws = 0.125f; // binary-exact, so the steps land on frames
            x.OnSetString.AddListener(s => journal.Add(s));
            x.OnCountDownFinish.AddListener(() => journal.Add("finish"));
        }));
        // 0.3 is no multiple of 0.0625, but whether four or five frames run, the clock ends
        // between the steps at 0.25 and 0.375.
        host.RunSeconds(0.3, 0.0625); // steps at 0.125, 0.25, 0.375
        Assert.Equal(new[] { "3", "2", "1" }, journal);
        host.RunSeconds(0.125, 0.0625);
        // "finish" is raised before "0" is delivered, so a finish listener runs while the text
        // still shows "1".
        Assert.Equal(new[] { "3", "2", "1", "finish", "0" }, journal);
        // The count would carry on after finishing; disabling the component is what stops it. One
        // more second would otherwise bring eight further steps.
        c.enabled = false;
        host.RunSeconds(1, 0.0625);
        Assert.Equal(5, journal.Count);
    }

    [Fact]
    public void LerpVector_reaches_the_end_after_its_duration_and_stops_quietly_when_disabled()
    {
        var finishedAt = new List<float>();
        LerpVector lv = null!;
        using var host = Hosts.WithScene(() => lv = new GameObject("lv").AddComponent<LerpVector>(x =>
        {
            x.duration = 2f; x.defaultVector = Vector3.Zero; x.endVector = new Vector3(4, 0, 0);
            x.OnFinished.AddListener(() => finishedAt.Add(Time.time));
        }));
        // Eight frames of 0.25 cover the 2 s and reach the end vector exactly; OnFinished follows
        // one step later.
        host.RunSeconds(2, 0.25);
        Assert.Equal(new Vector3(4, 0, 0), lv.currentVector);
        Assert.Empty(finishedAt);
        host.Step(0.25);
        Assert.Single(finishedAt);

        finishedAt.Clear();
        lv.gameObject.SetActive(false);
        lv.gameObject.SetActive(true);
        // The first step uses the last frame time: 0.25 / 2 of the way to 4 is 0.5.
        Assert.Equal(new Vector3(0.5f, 0, 0), lv.currentVector); // restarted from the default, first step at once
        // Reaches 1.25 s of 2, so the blend is cut off midway and the 3 s that follow would have
        // finished it.
        host.RunSeconds(1, 0.25);
        lv.enabled = false;
        host.RunSeconds(3, 0.25);
        Assert.Empty(finishedAt);
        Assert.True(lv.currentVector.X < 4f);
    }

    [Fact]
    public void LerpVector_with_zero_duration_finishes_on_its_first_step_at_the_default()
    {
        int finished = 0;
        LerpVector lv = null!;
        // The duration is left unset, so it counts as zero. The blend finishes during activation
        // and stays at defaultVector; RoutineUtils.FloatTween differs, as it delivers the end
        // value for a zero duration.
        using var host = Hosts.WithScene(() => lv = new GameObject("lv").AddComponent<LerpVector>(x =>
        {
            x.defaultVector = Vector3.One; x.endVector = new Vector3(9, 9, 9);
            x.OnFinished.AddListener(() => finished++);
        }));
        Assert.Equal(1, finished);
        Assert.Equal(Vector3.One, lv.currentVector);
    }

    [Fact]
    public void SetVector_drifts_from_activation_and_restarts_from_its_first_frame_value()
    {
        SetVector sv = null!;
        var host = HostAfterOneFrame(0.25, () => sv = new GameObject("sv").AddComponent<SetVector>(x =>
        {
            // At activation the drift gives 1 + 2 x 0.25 = 1.5, which the first frame stores as
            // the new default. The restart then gives 1.5 + 0.5 = 2; restarting from the scene's
            // value of 1 would give 1.5.
            x.defaultVector = new Vector3(1, 0, 0); x.currentVector = new Vector3(1, 0, 0); x.modifier = new Vector3(2, 0, 0);
        }));
        using var _ = host;
        // One drift step at activation (frame time 0.25), before the first frame copies it into defaultVector.
        host.Step(0.25);
        Assert.Equal(new Vector3(1.5f, 0, 0), sv.defaultVector);
        sv.gameObject.SetActive(false);
        host.Step(0.25);
        sv.gameObject.SetActive(true);
        Assert.Equal(new Vector3(2f, 0, 0), sv.currentVector); // the new default plus one step
    }

    /// <summary>A host whose scene loads after a first empty frame of <paramref name="dt"/>, so activation sees that frame time.</summary>
    private static PlaySurface.Engine.Hosting.HeadlessHost HostAfterOneFrame(double dt, Action build)
    {
        // Scene 0 is empty and only gives the first Step something to run; LoadScene(1) then
        // builds the real scene. The caller owns the returned host and must dispose it.
        var host = Hosts.WithScenes(new DelegateScene("empty", () => { }), new DelegateScene("S", build));
        host.Step(dt);
        host.LoadScene(1);
        return host;
    }

    [Fact]
    public void TimedEvent_fires_every_interval_after_activation()
    {
        var at = new List<double>();
        using var host = Hosts.WithScene(() => new GameObject("t").AddComponent<TimedEvent>(x =>
        {
            x.repeatTime = 2f;
            // Rounding hides the error that builds up from steps of 0.1, which have no exact
            // binary form.
            x.OnEvent.AddListener(() => at.Add(Math.Round(Time.timeAsDouble, 3)));
        }));
        // The first event comes after one full interval, not at activation, and 6.5 s stops well
        // short of a fourth.
        host.RunSeconds(6.5, 0.1);
        Assert.Equal(new[] { 2.0, 4.0, 6.0 }, at);
    }

    [Fact]
    public void TimedToggleEvent_starts_at_once_and_remembers_the_flipped_default()
    {
        var seen = new List<bool>();
        TimedToggleEvent t = null!;
        using var host = Hosts.WithScene(() => t = new GameObject("t").AddComponent<TimedToggleEvent>(x =>
        {
            x.nextBool = true;
            x.OnTimeRep.AddListener(seen.Add);
        }));
        Assert.Equal(new[] { true }, seen);
        // The extra 0.05 s keeps rounding of the 0.1 steps from losing the second repeat.
        host.RunSeconds(2.05, 0.1);
        Assert.Equal(new[] { true, false, true }, seen);
        Assert.False(t.defaultBool); // copied on the first frame, after the first raise flipped it
        // Goes back to the remembered default, false, and not to the true that the scene set.
        t.Reset();
        Assert.False(t.nextBool);
    }

    [Fact]
    public void ColourSetter_blends_there_and_back_and_counts_each_step()
    {
        var colours = new List<Color>();
        int steps = 0;
        using var host = Hosts.WithScene(() => new GameObject("c").AddComponent<ColourSetter>(x =>
        {
            x.colours = new[] { Color.red, Color.green };
            x.OnColourSet.AddListener(colours.Add);
            x.OnItterate.AddListener(() => steps++);
        }));
        // Drops the colours raised on activation, so that index n holds the colour after frame n +
        // 1: colours[1] is at 0.5 s and colours[3] at 1 s.
        colours.Clear();
        host.RunFrames(4, 0.25);   // first second: red to green
        Assert.Equal(new Color(0.5f, 0.5f, 0, 1), colours[1]);
        Assert.Equal(Color.green, colours[3]);
        Assert.Equal(1, steps);
        // After the last colour the blend wraps to the first, so frame 8 ends on red again.
        host.RunFrames(4, 0.25);   // second second: back to red
        Assert.Equal(Color.red, colours[7]);
        Assert.Equal(2, steps);
    }

    /// <summary>
    /// A mask of 0 lets layer 5 through, and a single bit lets only its own layer through. With two
    /// bits set the mask is 256 + 512 = 768 and neither layer passes, which fits comparing the
    /// whole mask with 1 &lt;&lt; layer rather than testing one bit. A combined mask therefore does
    /// not mean "either layer".
    /// </summary>
    [Theory]
    [InlineData(0, 5, true)]
    [InlineData(1 << 8, 8, true)]
    [InlineData(1 << 8, 9, false)]
    [InlineData((1 << 8) | (1 << 9), 8, false)]
    [InlineData((1 << 8) | (1 << 9), 9, false)]
    public void Collider_trigger_layer_check(int mask, int layer, bool passes)
        => Assert.Equal(passes, new ColliderTriggerEvent { layerMask = mask }.LayerCheck(layer));

    [Fact]
    public void CharDrawer_types_the_whole_text_holds_it_and_wraps()
    {
        var shown = new List<string>();
        using var host = Hosts.WithScene(() => new GameObject("d").AddComponent<CharDrawer>(x =>
        {
            x.stringToWriteOut = "abc"; x.timeBetweenDraws = 0.125f; x.holdAtEndTime = 0.5f;
            x.OnSetString.AddListener(shown.Add);
        }));
        // Characters arrive at 0.125, 0.25 and 0.375, after the empty string raised at activation;
        // 0.4375 is one frame past the last.
        host.RunSeconds(0.4375, 0.0625);
        Assert.Equal(new[] { "", "a", "ab", "abc" }, shown);
        host.RunSeconds(0.375, 0.0625);
        Assert.Equal(4, shown.Count); // holding the whole text until 0.375 + 0.5
        // Brings the clock to 0.875 = 0.375 + 0.5, the very frame on which the hold ends and the
        // text starts over empty.
        host.RunSeconds(0.0625, 0.0625);
        Assert.Equal("", shown[^1]);
    }

    [Fact]
    public void CharDrawer_without_text_warns_on_its_first_frame()
    {
        using var host = Hosts.WithScene(() => new GameObject("Typer").AddComponent<CharDrawer>());
        // The warning is given on the first frame and not at activation, so one step is needed
        // before reading the log.
        host.Step();
        Assert.True(host.Log.Contains("Typer requires a string to write out.", LogLevel.Warning));
    }

    [Fact]
    public void ActiveEvent_reports_each_change_in_order()
    {
        var journal = new List<string>();
        ActiveEvent a = null!;
        using var host = Hosts.WithScene(() => a = new GameObject("a").AddComponent<ActiveEvent>(x =>
        {
            x.OnActivated.AddListener(() => journal.Add("on"));
            x.OnDeactivated.AddListener(() => journal.Add("off"));
            x.OnActiveChanged.AddListener(v => journal.Add(v.ToString()));
        }));
        // Disabling the component alone is enough; the object stays active. For each change the
        // specific event comes before OnActiveChanged.
        a.enabled = false;
        Assert.Equal(new[] { "on", "True", "off", "False" }, journal);
    }
}
