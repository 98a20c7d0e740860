using System.Collections;

namespace PlaySurface.Engine;

/// <summary>
/// Steps the routines of one host. Routines waiting for a frame, a condition or an operation are looked
/// at every frame; routines asleep for seconds wait in two timer queues (scaled and real time) and are
/// looked at only when their time has come, so a thousand sleepers cost nothing until they wake.
/// </summary>
internal sealed class RoutineScheduler
{
    private List<Routine> _timed = new();
    private List<Routine> _timedNext = new();
    private readonly PriorityQueue<Routine, (double at, long order)> _sleeping = new();
    private readonly PriorityQueue<Routine, (double at, long order)> _sleepingRealtime = new();
    private readonly List<Routine> _woken = new();
    private readonly List<Routine> _notYet = new();
    private long _parkCount;
    private int _stoppedAsleep;
    /// <summary>Routines looked at by the last <see cref="StepTimed"/> (a measure of its cost).</summary>
    internal int ExaminedLastStep { get; private set; }
    private List<Routine> _endOfFrame = new();
    private List<Routine> _endOfFrameNext = new();
    private EngineContext Ctx => EngineContext.Current;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine();
        if (!owner.IsAlive || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning("Routine couldn't be started because the object '" + owner.gameObject.name + "' is inactive or destroyed.");
            return r;
        }
        r.owner = owner;
        r.IsRunning = true;
        r.Push(body);
        (owner.routines ??= new List<Routine>(4)).Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Runs a routine until it asks for a wait that isn't over yet, or ends.</summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.top!;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                Finish(r);
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                if (!r.Pop()) { Finish(r); return; }
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    Park(r, RoutineWait.Frame);
                    return;
                case WaitSeconds ws:
                    r.resumeAt = Ctx.Time.time + ws.seconds;
                    Park(r, RoutineWait.Seconds);
                    return;
                case WaitEndOfFrame:
                    r.wait = RoutineWait.EndOfFrame;
                    _endOfFrameNext.Add(r);
                    return;
                case IEnumerator nested:
                    r.Push(nested);
                    continue;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.wait = RoutineWait.Routine;
                    (other.waiters ??= new List<Routine>(1)).Add(r);
                    return;
                case WaitRealtime wr:
                    r.resumeAt = Ctx.Time.unscaledTime + wr.seconds;
                    Park(r, RoutineWait.RealSeconds);
                    return;
                case WaitCondition wc:
                    if (wc.Done) continue;
                    r.waitObject = wc;
                    Park(r, RoutineWait.Condition);
                    return;
                case IAsyncWork op:
                    if (op.isDone) continue;
                    r.waitObject = op;
                    Park(r, RoutineWait.Operation);
                    return;
                default:
                    // Not a wait this scheduler knows: said once per routine, then treated as one frame so
                    // the routine goes on as it always did.
                    if (!r.reportedUnknownYield)
                    {
                        r.reportedUnknownYield = true;
                        ReportUnknownYield(r, y);
                    }
                    Park(r, RoutineWait.Frame);
                    return;
            }
        }
    }

    private static void ReportUnknownYield(Routine r, object value)
    {
        var owner = r.owner;
        string who = owner is null ? "a routine" : "a routine of " + owner.GetType().Name + " on '" + owner.gameObject.name + "'";
        Log.Error("Routine: " + who + " yielded a " + value.GetType().FullName + ", which is not a wait (null, Wait.Seconds, Wait.Realtime, Wait.EndOfFrame, Wait.Until/While, a routine, an iterator or an operation); it waits one frame.");
    }

    private void Park(Routine r, RoutineWait kind)
    {
        r.wait = kind;
        r.frameRequested = Ctx.Time.frameCount;
        r.parkedAt = _parkCount++;
        switch (kind)
        {
            case RoutineWait.Seconds: _sleeping.Enqueue(r, (r.resumeAt, r.parkedAt)); break;
            case RoutineWait.RealSeconds: _sleepingRealtime.Enqueue(r, (r.resumeAt, r.parkedAt)); break;
            default: _timedNext.Add(r); break;
        }
    }

    private void Finish(Routine r)
    {
        var owner = r.owner;
        r.IsRunning = false;
        r.ClearStack();
        owner?.routines?.Remove(r);
        r.owner = null;
        var waiters = r.waiters;
        if (waiters is null) return;
        r.waiters = null;
        ReleaseWaiters(waiters);
    }

    /// <summary>Resumes the routines that waited for one that has ended.</summary>
    private void ReleaseWaiters(List<Routine> waiters)
    {
        foreach (var w in waiters)
            if (w.IsRunning && w.wait == RoutineWait.Routine) { w.wait = RoutineWait.None; Advance(w); }
    }

    /// <summary>Lets the routines that waited for a stopped one go on with the next frame's routines.</summary>
    internal void ResumeNextFrame(List<Routine> waiters)
    {
        foreach (var w in waiters)
            if (w.IsRunning && w.wait == RoutineWait.Routine) Park(w, RoutineWait.Frame);
    }

    /// <summary>Resumes routines waiting on frames, seconds, conditions and operations whose time has come.</summary>
    public void StepTimed()
    {
        (_timed, _timedNext) = (_timedNext, _timed);
        var t = Ctx.Time;
        int examined = _timed.Count;
        // The sleepers whose time has come, in the order they were parked (as if they had been in one
        // list with the others); a sleeper parked earlier in this same frame waits for the next one.
        examined += Wake(_sleeping, t.time, t.frameCount);
        examined += Wake(_sleepingRealtime, t.unscaledTime, t.frameCount);
        if (_woken.Count > 1) _woken.Sort(static (a, b) => a.parkedAt.CompareTo(b.parkedAt));
        ExaminedLastStep = examined;

        var list = _timed;
        int w = 0;
        for (int i = 0; i < list.Count || w < _woken.Count;)
        {
            Routine r;
            if (w < _woken.Count && (i >= list.Count || _woken[w].parkedAt < list[i].parkedAt)) r = _woken[w++];
            else r = list[i++];
            if (!r.IsRunning) continue;
            bool due = r.wait switch
            {
                RoutineWait.Frame => r.frameRequested < t.frameCount,
                RoutineWait.Seconds or RoutineWait.RealSeconds => true,
                RoutineWait.Condition => Safe(r, static w => ((WaitCondition)w!).Done),
                RoutineWait.Operation => ((IAsyncWork)r.waitObject!).isDone,
                _ => false,
            };
            if (!due) { _timedNext.Add(r); continue; }
            r.wait = RoutineWait.None;
            r.waitObject = null;
            Advance(r);
        }
        list.Clear();
        _woken.Clear();
    }

    /// <summary>
    /// A sleeper was stopped: its entry stays queued until its time. When stopped entries outnumber the
    /// live ones (sleepers stopped and started again and again), the queues are rebuilt without them.
    /// </summary>
    internal void StoppedWhileAsleep()
    {
        if (++_stoppedAsleep < 256 || _stoppedAsleep * 2 < _sleeping.Count + _sleepingRealtime.Count) return;
        _stoppedAsleep = 0;
        Compact(_sleeping);
        Compact(_sleepingRealtime);
    }

    private void Compact(PriorityQueue<Routine, (double at, long order)> queue)
    {
        foreach (var (r, key) in queue.UnorderedItems)
            if (r.IsRunning && r.parkedAt == key.order) _notYet.Add(r);
        queue.Clear();
        foreach (var r in _notYet) queue.Enqueue(r, (r.resumeAt, r.parkedAt));
        _notYet.Clear();
    }

    /// <summary>Moves the due sleepers of one queue to <see cref="_woken"/>; returns how many it looked at.</summary>
    private int Wake(PriorityQueue<Routine, (double at, long order)> queue, double now, int frame)
    {
        int looked = 0;
        while (queue.TryPeek(out var r, out var key) && now >= key.at - 1e-9)
        {
            queue.Dequeue();
            looked++;
            // Stopped, or woken and parked again since (its entry is stale).
            if (!r.IsRunning || r.parkedAt != key.order) continue;
            if (r.frameRequested < frame) _woken.Add(r);
            else _notYet.Add(r);
        }
        foreach (var r in _notYet) queue.Enqueue(r, (r.resumeAt, r.parkedAt));
        _notYet.Clear();
        return looked + (queue.Count > 0 ? 1 : 0);
    }

    private bool Safe(Routine r, Func<object?, bool> check)
    {
        try { return check(r.waitObject); }
        catch (Exception e) { Log.Exception(e); r.Stop(); return false; }
    }

    public void StepEndOfFrame()
    {
        (_endOfFrame, _endOfFrameNext) = (_endOfFrameNext, _endOfFrame);
        var list = _endOfFrame;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsRunning || r.wait != RoutineWait.EndOfFrame) continue;
            r.wait = RoutineWait.None;
            Advance(r);
        }
        list.Clear();
    }

    public int WaitingCount => _timedNext.Count + _endOfFrameNext.Count + _sleeping.Count + _sleepingRealtime.Count;
}
