using PlaySurface.Engine;

namespace Norv;

/// <summary>
/// Wrong staff codes: after five in a row the keypad is locked for a minute (real time), so a child hammering
/// the screen never walks into the panel. One per host; it outlives the staff scene.
/// </summary>
public sealed class StaffLock
{
    public const int MaxTries = 5;
    public const double LockSeconds = 60;

    private int _wrong;
    private double _lockedUntil = double.NegativeInfinity;

    public static StaffLock Current => EngineContext.Current.ClassWide<StaffLock>();

    public int WrongInARow => _wrong;

    /// <summary>Seconds left of a lock-out at real time <paramref name="now"/> (0 when not locked).</summary>
    public double LockedFor(double now) => Math.Max(0, _lockedUntil - now);

    /// <summary>Checks a code; during a lock-out every code, the right one too, is refused.</summary>
    public bool TryCode(string code, string storedHash, double now)
    {
        if (LockedFor(now) > 0) return false;
        if (StaffCode.Verify(code, storedHash))
        {
            _wrong = 0;
            return true;
        }
        if (++_wrong >= MaxTries)
        {
            _wrong = 0;
            _lockedUntil = now + LockSeconds;
            Log.Warning("Staff panel: " + MaxTries + " wrong codes; the keypad is locked for " + LockSeconds + " seconds.");
        }
        return false;
    }
}
