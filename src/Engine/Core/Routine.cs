using System.Collections;

namespace PlaySurface.Engine;

/// <summary>A running resumable routine. Stopping it runs nothing more of it.</summary>
public sealed class Routine
{
    internal Behaviour? owner;
    /// <summary>The iterator that runs now; the ones it was nested in wait below it (made only when a routine nests one).</summary>
    internal IEnumerator? top;
    internal List<IEnumerator>? below;
    internal List<Routine>? waiters;
    internal RoutineWait wait;
    internal double resumeAt;
    internal int frameRequested;
    /// <summary>Order in which routines were parked; keeps resumption in that order across the wait lists.</summary>
    internal long parkedAt;
    internal object? waitObject;
    internal bool inList;
    /// <summary>Whether this routine has already been reported for yielding something that is not a wait.</summary>
    internal bool reportedUnknownYield;

    public bool IsRunning { get; internal set; }
    public bool IsStopped { get; internal set; }
    public bool IsFinished => !IsRunning;

    internal void Push(IEnumerator e)
    {
        if (top is not null) (below ??= new List<IEnumerator>(2)).Add(top);
        top = e;
    }

    /// <summary>Drops the iterator that ended; false when it was the last one.</summary>
    internal bool Pop()
    {
        if (below is not { Count: > 0 }) { top = null; return false; }
        top = below[^1];
        below.RemoveAt(below.Count - 1);
        return true;
    }

    internal void ClearStack()
    {
        top = null;
        below?.Clear();
    }

    /// <summary>Stops the routine; routines waiting for it go on from the next frame.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        var ctx = owner?.gameObject?.context;
        IsRunning = false;
        IsStopped = true;
        ClearStack();
        waitObject = null;
        owner?.routines?.Remove(this);
        owner = null;
        if (wait is RoutineWait.Seconds or RoutineWait.RealSeconds) ctx?.Routines.StoppedWhileAsleep();
        // Routines waiting for this one would otherwise never be stepped again. They go on next frame, not
        // from inside this call, so a StopAllRoutines under way can still stop them too.
        var w = waiters;
        waiters = null;
        if (w is not null) ctx?.Routines.ResumeNextFrame(w);
    }
}

internal enum RoutineWait { None, Frame, Seconds, RealSeconds, EndOfFrame, Routine, Condition, Operation }
