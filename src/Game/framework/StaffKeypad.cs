using Norv.Utils;
using PlaySurface.Engine;

namespace Norv;

/// <summary>
/// The staff panel's keypad: four digits, checked against the stored hash when the fourth comes; five wrong codes
/// in a row lock it for a minute (<see cref="StaffLock"/>), whatever is typed meanwhile.
/// </summary>
public class StaffKeypad : Behaviour
{
    /// <summary>What the display shows: one dot per digit typed.</summary>
    public StringEvent OnDisplay = new();
    /// <summary>A line for the person at the keypad.</summary>
    public StringEvent OnMessage = new();
    public GameEvent OnUnlocked = new();

    public bool Unlocked { get; private set; }
    private string _entered = "";

    protected override void Start()
    {
        OnDisplay.Invoke("");
        OnMessage.Invoke(OperationSettings.StaffCodeHash.Value.Length == 0 ? "No staff code is set" : "Enter the staff code");
    }

    public void Digit(int digit)
    {
        if (Unlocked || digit is < 0 or > 9) return;
        double locked = StaffLock.Current.LockedFor(Time.unscaledTime);
        if (locked > 0)
        {
            _entered = "";
            OnDisplay.Invoke("");
            OnMessage.Invoke("Locked: try again in " + Math.Ceiling(locked) + " s");
            return;
        }
        _entered += (char)('0' + digit);
        OnDisplay.Invoke(new string('*', _entered.Length));
        if (_entered.Length == 4) Submit();
    }

    public void Clear()
    {
        _entered = "";
        OnDisplay.Invoke("");
    }

    private void Submit()
    {
        var code = _entered;
        _entered = "";
        OnDisplay.Invoke("");
        var hash = OperationSettings.StaffCodeHash.Value;
        if (hash.Length == 0)
        {
            OnMessage.Invoke("No staff code is set");
            return;
        }
        var lockout = StaffLock.Current;
        if (lockout.TryCode(code, hash, Time.unscaledTime))
        {
            Unlocked = true;
            Log.Info("Staff panel: opened.");
            OnUnlocked.Invoke();
            return;
        }
        double locked = lockout.LockedFor(Time.unscaledTime);
        OnMessage.Invoke(locked > 0 ? "Locked: try again in " + Math.Ceiling(locked) + " s"
            : "Wrong code: " + (StaffLock.MaxTries - lockout.WrongInARow) + " tries left");
    }
}
