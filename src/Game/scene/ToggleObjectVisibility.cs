using PlaySurface.Engine;

namespace Norv;

/// <summary>Switches a set of objects on or off.</summary>
public class ToggleObjectVisibility : Behaviour
{
    public GameObject[] targets = Array.Empty<GameObject>();

    public void SetObjectsActive(bool value)
    {
        foreach (var t in targets)
            if (t is { IsAlive: true }) t.SetActive(value);
    }

    public void HideObjects() => SetObjectsActive(false);
}
