/*
 * Checks the routine scheduler: when a routine resumes after each kind of wait, how routines nest,
 * stop and fail, and what they cost in work and memory. Make gives each test a host and an owner
 * component; the test starts iterators on the owner and steps the host by hand. StartRoutine runs
 * an iterator up to its first yield before returning, so counts and logs include that step before
 * any frame has passed. Timed tests pass an explicit 1/60 s step so that the frame of each wake
 * can be worked out.
 */
using System.Collections;
using PlaySurface.Engine;

namespace PlaySurface.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    /// <summary>
    /// Steps once so that the owner has been through its first frame before a test starts anything
    /// on it. The caller takes over the host and must dispose it.
    /// </summary>
    private static (Hosting.HeadlessHost host, Host owner) Make()
    {
        Host owner = null!;
        var host = Hosts.WithScene(() => owner = new GameObject("owner").AddComponent<Host>());
        host.Step();
        return (host, owner);
    }

    [Fact]
    public void First_step_runs_at_once_and_each_wait_kind_resumes_when_due()
    {
        var (host, owner) = Make();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Body()
        {
            log.Add("first@" + Time.frameCount);
            yield return null;
            log.Add("frame@" + Time.frameCount);
            yield return Wait.Seconds(0.5f);
            log.Add("seconds@" + Time.frameCount);
            // Resumes later in the same frame, so this wait does not raise the frame count.
            yield return Wait.EndOfFrame;
            log.Add("eof@" + Time.frameCount);
        }
        int start = Time.frameCount;
        var r = owner.StartRoutine(Body());
        Assert.Equal(new[] { "first@" + start }, log);
        host.Step(); // frame +1: the one-frame wait ends, the half-second wait begins
        Assert.Equal("frame@" + (start + 1), log[^1]);
        host.RunFrames(29, 1 / 60.0); // 29 frames: 0.4833 s, not yet
        Assert.Equal(2, log.Count);
        host.Step(1 / 60.0); // 30 frames = 0.5 s
        // The half-second wait began in frame start + 1, so 30 more frames bring it to start + 31,
        // and the end-of-frame entry carries the same number.
        Assert.Equal(new[] { "seconds@" + (start + 31), "eof@" + (start + 31) }, log.Skip(2));
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Nested_routine_runs_to_its_end_first_and_its_first_step_is_immediate()
    {
        var (host, owner) = Make();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner1"); yield return null; log.Add("inner2"); }
        IEnumerator Outer() { log.Add("outer1"); yield return Inner(); log.Add("outer2"); }
        owner.StartRoutine(Outer());
        Assert.Equal(new[] { "outer1", "inner1" }, log);
        host.Step();
        // When the inner iterator ends, the outer one goes on in the same step; finishing a nested
        // routine costs no extra frame.
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer2" }, log);

        // Waiting on a started routine object.
        log.Clear();
        var inner = owner.StartRoutine(Inner());
        // Yields a routine that was started on its own, not a bare iterator, so here the waiter
        // does not drive inner but resumes when it has ended.
        IEnumerator Waiter() { yield return inner; log.Add("after"); }
        owner.StartRoutine(Waiter());
        Assert.Equal(new[] { "inner1" }, log);
        host.Step();
        Assert.Equal(new[] { "inner1", "inner2", "after" }, log);
    }

    [Fact]
    public void Stopped_routines_run_nothing_more_by_stop_stop_all_deactivate_and_destroy()
    {
        var (host, owner) = Make();
        using var _ = host;
        int ticks = 0;
        IEnumerator Ticker() { while (true) { ticks++; yield return null; } }

        foreach (var stopper in new Action<Routine>[]
                 {
                     r => owner.StopRoutine(r),
                     _ => owner.StopAllRoutines(),
                     _ => owner.gameObject.SetActive(false),
                 })
        {
            owner.gameObject.SetActive(true);
            ticks = 0;
            var r = owner.StartRoutine(Ticker());
            host.Step();
            // One tick from StartRoutine itself and one from the step.
            Assert.Equal(2, ticks);
            stopper(r);
            host.RunFrames(3);
            Assert.Equal(2, ticks);
            Assert.False(r.IsRunning);
        }

        // The last stopper left the owner inactive, so it has to be active again before a new
        // routine starts.
        owner.gameObject.SetActive(true);
        ticks = 0;
        owner.StartRoutine(Ticker());
        GameObject.Destroy(owner.gameObject);
        host.RunFrames(3);
        // The single tick is the first step inside StartRoutine; the destroyed owner's routine
        // gets no turn, even in the frame that tears it down.
        Assert.Equal(1, ticks);
    }

    [Fact]
    public void Sleepers_cost_nothing_until_they_wake_and_wake_in_the_order_they_were_parked()
    {
        var (host, owner) = Make();
        using var _ = host;
        var scheduler = host.Context.Routines;
        var log = new List<string>();
        IEnumerator Sleep(string name, float seconds, bool realtime = false)
        {
            if (realtime) yield return Wait.Realtime(seconds); else yield return Wait.Seconds(seconds);
            log.Add(name);
        }
        IEnumerator EveryFrame(string name) { while (true) { yield return null; log.Add(name); } }

        // Their 600 s wait lies far beyond the time this test runs, so they stay parked and show
        // whether a frame's work grows with the number of sleepers.
        var sleepers = Enumerable.Range(0, 5000).Select(i => owner.StartRoutine(Sleep("long" + i, 600))).ToList();
        host.RunFrames(5, 1 / 60.0);
        // Looked at per frame: the queues' earliest entries, not 5,000 sleepers.
        Assert.InRange(scheduler.ExaminedLastStep, 0, 4);

        // Parked in this order: b (0.5 s), a frame waiter, c (0.5 s real time), a (0.5 s); all due in one frame.
        owner.StartRoutine(Sleep("b", 0.5f));
        var frames = owner.StartRoutine(EveryFrame("frame"));
        owner.StartRoutine(Sleep("c", 0.5f, realtime: true));
        owner.StartRoutine(Sleep("a", 0.5f));
        // Stopped while parked with the same due time as the others, so its name must be missing
        // when they wake.
        var stopped = owner.StartRoutine(Sleep("stopped", 0.5f));
        stopped.Stop();
        host.RunFrames(29, 1 / 60.0);
        frames.Stop();
        // The frame waiter logs on every step; with its lines gone, an empty list proves that no
        // sleeper woke early, as 29 frames make 0.4833 s.
        log.RemoveAll(l => l == "frame");
        Assert.Empty(log);
        // Parked after the sleepers, so its line must come last in the next step, although it
        // waits for one frame and they waited for thirty.
        owner.StartRoutine(EveryFrame("frame"));
        host.Step(1 / 60.0);
        Assert.Equal(["b", "c", "a", "frame"], log);

        // Stopping many sleepers lets their entries go.
        foreach (var r in sleepers) r.Stop();
        // Stopped entries need not vanish at once, so the check allows some leftovers, but far
        // fewer than the 5000 that were parked.
        Assert.InRange(scheduler.WaitingCount, 0, 300);
    }

    [Fact]
    public void Seconds_follow_scaled_time()
    {
        var (host, owner) = Make();
        using var _ = host;
        bool done = false;
        IEnumerator Body() { yield return Wait.Seconds(1f); done = true; }
        owner.StartRoutine(Body());
        // At scale 0 frames go by but scaled time stands still, so 120 of them bring the wait no
        // nearer to its end.
        Time.timeScale = 0;
        host.RunFrames(120);
        Assert.False(done);
        Time.timeScale = 2;
        // At scale 2 the one-second wait is over after half a second of unscaled frame time.
        host.RunFrames(31);
        Assert.True(done);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends()
    {
        var (host, owner) = Make();
        using var _ = host;
        // Throws after the first yield, so the exception arises while the host steps and not
        // inside StartRoutine.
        IEnumerator Body() { yield return null; throw new InvalidOperationException("bad step"); }
        var r = owner.StartRoutine(Body());
        host.Step();
        Assert.False(r.IsRunning);
        Assert.True(host.Log.Contains("bad step", LogLevel.Error));
    }

    [Fact]
    public void A_value_that_is_not_a_wait_is_reported_once_naming_the_owner_and_waits_one_frame()
    {
        var (host, owner) = Make();
        using var _ = host;
        int steps = 0;
        IEnumerator Body()
        {
            while (true)
            {
                steps++;
                yield return 0; // an int is no wait
            }
        }
        owner.StartRoutine(Body());
        host.RunFrames(5);

        Assert.Equal(6, steps); // the first step and one per frame: a one-frame wait each time
        // Six bad values were yielded but one error is logged, so the report is not repeated for
        // each yield.
        Assert.Equal(1, host.Log.Count("Routine: a routine of Host on 'owner' yielded a System.Int32, which is not a wait", LogLevel.Error));
    }

    [Fact]
    public void A_kept_wait_keeps_its_duration_whatever_other_routines_ask_for()
    {
        var (host, owner) = Make();
        using var _ = host;
        var wakes = new List<int>();
        IEnumerator Keeper()
        {
            // One wait object is yielded again and again, so the due time must be worked out at
            // each yield and not stored in the object.
            var second = Wait.Seconds(1f);
            while (true)
            {
                yield return second;
                wakes.Add(Time.frameCount);
            }
        }
        IEnumerator Other()
        {
            while (true) yield return Wait.Seconds(3f);
        }
        int start = Time.frameCount;
        owner.StartRoutine(Keeper());
        owner.StartRoutine(Other());
        host.RunFrames(3 * 60 + 1, 1 / 60.0);

        // Each new wait starts in the frame where the last one ended, so the wakes are exactly 60
        // frames apart, with no drift.
        Assert.Equal(new[] { start + 60, start + 120, start + 180 }, wakes);
        Assert.Same(Wait.Seconds(1f), Wait.Seconds(1f)); // one shared object per duration: nothing to allocate
    }

    [Fact]
    public void Starting_a_routine_that_nests_nothing_allocates_its_handle_alone()
    {
        var (host, owner) = Make();
        using var _ = host;
        IEnumerator Quick() { yield break; }
        IEnumerator Waits() { yield return null; }
        const int n = 1000;
        var quick = new IEnumerator[n];
        var waits = new IEnumerator[n];
        // The iterators are made before measuring, so their own allocations do not count against
        // StartRoutine.
        for (int i = 0; i < n; i++) { quick[i] = Quick(); waits[i] = Waits(); }
        owner.StartRoutine(Quick()); // the owner's routine list is made once
        owner.StartRoutine(Waits());
        host.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) owner.StartRoutine(quick[i]);
        // Averaged over 1000 starts. Quick ends in its first step, so this covers a routine that
        // is never parked.
        long perQuick = (GC.GetAllocatedBytesForCurrentThread() - before) / n;
        host.Step();

        // The array for the handles is allocated before the reading is taken, to keep it out of
        // the per-routine figure.
        var routines = new Routine[n];
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) routines[i] = owner.StartRoutine(waits[i]);
        long perWaiting = (GC.GetAllocatedBytesForCurrentThread() - before) / n;
        host.Step();

        Assert.All(routines, r => Assert.False(r.IsRunning));
        // A routine handle is a single object of under a hundred bytes; a list for its iterators
        // (a list and its array) would add more than seventy.
        Assert.InRange(perQuick, 1, 96);
        Assert.InRange(perWaiting, 1, 96 + 40); // plus the growth of the owner's and the frame's lists, which hold a thousand now
    }
}
