using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

/// <summary>The figure that celebrates (or sulks) after the race, coloured like its runner and with a hat of its own.</summary>
public class Celebrant : Behaviour
{
    internal sealed class AccessoryCounters { public int accessoryLocatorIndex, accessoryIndex; }

    public MeshRenderer?[] bodyMeshRenderers = Array.Empty<MeshRenderer?>();
    public Transform?[] accessoryLocators = Array.Empty<Transform?>();
    public GameObject?[] accessoryTemplates = Array.Empty<GameObject?>();

    public void SetInitialValues(Color colour, Color emission)
    {
        Character.ApplyColours(bodyMeshRenderers, colour, emission);
        var counters = EngineContext.Current.ClassWide<AccessoryCounters>();
        Character.AttachNextAccessory(accessoryLocators, accessoryTemplates, ref counters.accessoryLocatorIndex, ref counters.accessoryIndex);
    }
}
