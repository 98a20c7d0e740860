/*
 * Runs the tween routines of RoutineUtils on a Runner and checks the values they deliver frame by
 * frame. StartRoutine performs the first step immediately, using the current frame time, so a
 * frame has to be stepped before a tween is started. A tween of duration d then delivers its last
 * value on the step that reaches d, and its callback comes one frame later. Further tests cover
 * easing past the end, lazy start values, stopping a routine and a time scale of zero.
 */
using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;

namespace PlaySurface.Game.Tests.Utils;

public class TweenTests
{
    // Each test steps frames of 0.25 s; the first Step sets the frame time the first tween step reads.
    private const double Dt = 0.25;

    /// <summary>
    /// The caller owns the host, which is why each test binds it to a using variable right after
    /// the call.
    /// </summary>
    private static (Runner runner, PlaySurface.Engine.Hosting.HeadlessHost host) Setup()
    {
        Runner r = null!;
        var host = Hosts.WithScene(() => r = Runner.New());
        host.Step(Dt);
        return (r, host);
    }

    [Fact]
    public void Float_tween_delivers_each_step_and_finishes_one_step_after_the_end_value()
    {
        var (r, host) = Setup();
        using var _ = host;
        var values = new List<float>();
        // Records how many values had arrived when the callback ran; -1 means it has not run. A
        // final 4 shows that finishing delivers no extra value.
        int doneAtStep = -1;
        r.StartRoutine(RoutineUtils.FloatTween(0, 10, values.Add, 1.0f, null, () => doneAtStep = values.Count));
        Assert.Equal(new[] { 2.5f }, values); // first step at once

        // The start already used up 0.25 s, so three frames, not four, reach the full second.
        for (int i = 0; i < 3; i++) host.Step(Dt);
        Assert.Equal(new[] { 2.5f, 5f, 7.5f, 10f }, values);
        Assert.Equal(-1, doneAtStep);
        host.Step(Dt);
        Assert.Equal(4, doneAtStep);
        Assert.Equal(4, values.Count);
    }

    [Fact]
    public void Zero_duration_applies_the_end_at_once_and_finishes_a_frame_later()
    {
        var (r, host) = Setup();
        using var _ = host;
        var values = new List<float>();
        bool done = false;
        r.StartRoutine(RoutineUtils.FloatTween(3, 7, values.Add, 0f, null, () => done = true));
        Assert.Equal(new[] { 7f }, values);
        Assert.False(done);
        host.Step(Dt);
        Assert.True(done);
        Assert.Single(values);
    }

    [Fact]
    public void Easings_are_clamped_and_decide_the_last_value()
    {
        var (r, host) = Setup();
        using var _ = host;
        var cubic = new List<float>();
        var quad = new List<float>();
        var back = new List<float>();
        var elastic = new List<float>();
        r.StartRoutine(RoutineUtils.FloatTween(0, 10, cubic.Add, 0.9f, Easing.Cubic.Out));
        r.StartRoutine(RoutineUtils.FloatTween(0, 10, quad.Add, 0.9f, Easing.Quadratic.Out));
        r.StartRoutine(RoutineUtils.FloatTween(0, 10, back.Add, 0.9f, Easing.Back.Out));
        r.StartRoutine(RoutineUtils.FloatTween(0, 10, elastic.Add, 0.9f, Easing.Elastic.Out));
        // The steps reach 0.25, 0.5, 0.75 and 1.0 s, and the last one passes the 0.9 s duration.
        // The ratio is not capped before easing, so the curve sees 1.11; only its result is
        // limited to 1.
        host.RunFrames(6, Dt);

        Assert.Equal(10f, cubic[^1]);                       // ratio 1.11: (k-1)^3+1 > 1, clamped
        float k = 1f / 0.9f;                                // the final ratio 4 x 0.25 / 0.9
        // With k = 1.111, k(2 - k) = 0.9877, so this tween ends at about 9.877 and never delivers
        // 10. An exact end value needs a duration that the frames hit, or a curve that does not
        // fall past 1.
        Assert.Equal(10f * k * (2f - k), quad[^1], 0.0001f); // Quadratic.Out turns down past 1
        Assert.True(quad[^1] < 10f);
        Assert.All(back, v => Assert.True(v <= 10f));
        Assert.All(elastic, v => Assert.True(v <= 10f));
        Assert.Equal(4, cubic.Count);
    }

    [Fact]
    public void Vector_tween_second_form_passes_the_unclamped_eased_factor()
    {
        var (r, host) = Setup();
        using var _ = host;
        var factors = new List<float>();
        var vectors = new List<Vector3>();
        r.StartRoutine(RoutineUtils.Vect3Tween(Vector3.Zero, new Vector3(2, 4, 8), (v, f) => { vectors.Add(v); factors.Add(f); }, 0.5f, Easing.Back.Out));
        host.RunFrames(3, Dt);
        // The first step is at ratio 0.5, where Back.Out gives about 1.0877.
        Assert.Equal(Easing.Back.Out(0.5f), factors[0]);
        Assert.True(factors[0] > 1f);                      // overshoot passed on as it is...
        Assert.Equal(new Vector3(2, 4, 8), vectors[0]);    // ...while the vector is clamped at the end
        Assert.Equal(1f, factors[1]);
        Assert.Equal(2, factors.Count);
    }

    [Fact]
    public void MoveTo_reads_its_start_on_the_first_step_and_ScaleTo_is_linear()
    {
        var (r, host) = Setup();
        using var _ = host;
        var t = new GameObject("t").transform;
        // The routine body does not run until StartRoutine, so the start position is read then,
        // not when MoveTo is called.
        var routine = RoutineUtils.MoveTo(t, new Vector3(10, 0, 0), 1f);
        t.position = new Vector3(-10, 0, 0); // moved after building, before starting
        r.StartRoutine(routine);
        // A quarter of the way from -10 to 10 is -5; a start read at the time of building would
        // give 2.5.
        Assert.Equal(-5f, t.position.X, 0.0001f);
        r.StartRoutine(RoutineUtils.ScaleTo(t, new Vector3(3, 3, 3), 0.5f));
        Assert.Equal(2f, t.localScale.X, 0.0001f);
        host.RunFrames(4, Dt);
        Assert.Equal(new Vector3(10, 0, 0), t.position);
        Assert.Equal(new Vector3(3, 3, 3), t.localScale);
    }

    [Fact]
    public void BounceTo_takes_both_legs_and_returns_to_the_start_scale()
    {
        Runner r = null!;
        using var host = Hosts.WithScene(() => r = Runner.New());
        host.Step(0.05);
        var t = r.transform;
        t.localScale = new Vector3(2, 2, 2);
        double doneAt = -1, peak = 0;
        r.StartRoutine(RoutineUtils.BounceTo(t, new Vector3(3, 3, 3), 0.2f, () => doneAt = Time.time));
        double startedAt = Time.time;
        // Twenty frames make 1 s, well past both legs of 0.2 s, and the scale is sampled after
        // each frame to catch the peak between them.
        for (int i = 0; i < 20; i++) { host.Step(0.05); peak = Math.Max(peak, t.localScale.X); }
        // Only a lower bound is checked, since a leg may need an additional frame to finish; 1e-6
        // allows for float rounding of the times.
        Assert.True(doneAt - startedAt >= 0.4 - 1e-6, "took " + (doneAt - startedAt));
        Assert.Equal(3.0, peak, 4);
        Assert.Equal(new Vector3(2, 2, 2), t.localScale);
    }

    [Fact]
    public void DoIn_runs_once_after_game_seconds_and_a_stopped_tween_calls_nothing()
    {
        var (r, host) = Setup();
        using var _ = host;
        int calls = 0;
        bool finished = false;
        r.StartRoutine(RoutineUtils.DoIn(() => calls++, 1f));
        var tween = r.StartRoutine(RoutineUtils.FloatTween(0, 1, _ => { }, 1f, null, () => finished = true));
        // Only 0.75 s have passed, so the delayed call must still be waiting and the tween is
        // stopped before its end.
        host.RunFrames(3, Dt);
        Assert.Equal(0, calls);
        r.StopRoutine(tween);
        // Seven frames in all would have been enough for the tween to finish, so the flag staying
        // false shows that stopping suppresses the callback.
        host.RunFrames(4, Dt);
        Assert.Equal(1, calls);
        Assert.False(finished);
    }

    [Fact]
    public void Tweens_make_no_progress_while_time_is_stopped()
    {
        var (r, host) = Setup();
        using var _ = host;
        var values = new List<float>();
        Time.timeScale = 0;
        // This step makes the current frame time 0. Without it the tween's first step would still
        // read 0.25 and deliver 2.5.
        host.Step(Dt);
        r.StartRoutine(RoutineUtils.FloatTween(0, 10, values.Add, 1f));
        host.RunFrames(5, Dt);
        Assert.All(values, v => Assert.Equal(0f, v));
    }
}
