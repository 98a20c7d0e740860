/*
 * Raises typed events by walking the base class's listener array in the order listeners were
 * added; adding or removing one swaps in a new array, so a raise already under way is not changed.
 */
namespace PlaySurface.Engine;

/// <summary>An event with no payload.</summary>
public class GameEvent : GameEventBase<Action>
{
    public void Invoke()
    {
        foreach (var e in Snapshot)
        {
            if (e.Skipped) continue;
            // Caught per listener, so one that throws is reported and the rest still run.
            try { e.call(); } catch (Exception ex) { Report(ex); }
        }
    }
}

/// <summary>An event with one payload.</summary>
public class GameEvent<T> : GameEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var e in Snapshot)
        {
            if (e.Skipped) continue;
            try { e.call(value); } catch (Exception ex) { Report(ex); }
        }
    }
}

/// <summary>An event with two payloads.</summary>
public class GameEvent<T1, T2> : GameEventBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b)
    {
        foreach (var e in Snapshot)
        {
            if (e.Skipped) continue;
            try { e.call(a, b); } catch (Exception ex) { Report(ex); }
        }
    }
}
