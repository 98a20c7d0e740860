using PlaySurface.Engine;
using PlaySurface.Engine.Input;

namespace Norv;

/// <summary>
/// Opens the staff panel on a gesture children do not make by accident: two fingers held still in two opposite
/// corners of the surface at once (top left with bottom right, or top right with bottom left) for a few seconds.
/// The panel then asks for the staff code. Without a code set, or during a lock-out after wrong codes, it stays
/// shut and the log says why.
/// </summary>
public class StaffGesture : Behaviour
{
    /// <summary>The staff panel's scene.</summary>
    public string staffScene = "Staff";
    /// <summary>Size of a corner's square, as a share of the surface's shorter side.</summary>
    public float cornerShare = 0.15f;
    /// <summary>Real seconds both fingers must stay.</summary>
    public float holdSeconds = 3f;

    /// <summary>Raised when the gesture is made, whether or not the panel then opens.</summary>
    public GameEvent OnGesture = new();

    private float _held;
    private bool _fired;

    protected override void Update()
    {
        if (!BothCornersHeld())
        {
            _held = 0;
            _fired = false;
            return;
        }
        _held += Time.unscaledDeltaTime;
        if (_fired || _held < holdSeconds) return;
        _fired = true;
        OnGesture.Invoke();
        Open();
    }

    private bool BothCornersHeld()
    {
        float w = Screen.width, h = Screen.height, s = Math.Min(w, h) * cornerShare;
        int corners = 0;
        foreach (var t in Input.touches)
        {
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            var p = t.position;
            bool left = p.X <= s, right = p.X >= w - s, bottom = p.Y <= s, top = p.Y >= h - s;
            if (left && top) corners |= 1;
            else if (right && bottom) corners |= 2;
            else if (right && top) corners |= 4;
            else if (left && bottom) corners |= 8;
        }
        return (corners & 3) == 3 || (corners & 12) == 12;
    }

    /// <summary>Takes the surface to the staff panel, unless there is no code, a lock-out runs, or the curtain is busy.</summary>
    public void Open()
    {
        if (SceneManager.GetActiveScene().name == staffScene) return;
        if (OperationSettings.StaffCodeHash.Value.Length == 0)
        {
            Log.Warning("Staff panel: no staff code is set ('" + OperationSettings.StaffCodeHash.Key + "'), so the panel does not open; set one with --set-staff-code.");
            return;
        }
        double left = StaffLock.Current.LockedFor(Time.unscaledTime);
        if (left > 0)
        {
            Log.Warning("Staff panel: locked after wrong codes for " + Math.Ceiling(left) + " more seconds.");
            return;
        }
        var curtain = TransitionMaster.Instance;
        if (curtain is { IsOffScreen: true }) curtain.TransitionToScene(staffScene);
    }
}
