/*
 * Turns the enable and disable callbacks into events; the specific event fires first, then
 * OnActiveChanged with the new state, so one listener can serve both.
 */
using PlaySurface.Engine;

namespace Norv.Utils;

/// <summary>Reports its own activation and deactivation.</summary>
public class ActiveEvent : Behaviour
{
    public GameEvent OnActivated = new();
    public GameEvent OnDeactivated = new();
    public BoolEvent OnActiveChanged = new();

    protected override void OnEnable()
    {
        OnActivated?.Invoke();
        OnActiveChanged?.Invoke(true);
    }

    protected override void OnDisable()
    {
        OnDeactivated?.Invoke();
        OnActiveChanged?.Invoke(false);
    }
}
