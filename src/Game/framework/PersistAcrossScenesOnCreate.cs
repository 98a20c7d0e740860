using PlaySurface.Engine;

namespace Norv;

/// <summary>Keeps its scene object alive across scene loads from the moment it is created.</summary>
public class PersistAcrossScenesOnCreate : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);
}
