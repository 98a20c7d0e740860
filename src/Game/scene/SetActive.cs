using PlaySurface.Engine;

namespace Norv;

/// <summary>Activates or deactivates its own object (for event bindings).</summary>
public class SetActive : Behaviour
{
    public void Active() => gameObject.SetActive(true);
    public void Inactive() => gameObject.SetActive(false);
}
