namespace Norv;

/// <summary>
/// The curtain, looked up once and kept: components that ask for it every frame must not pay for the singleton's
/// lookup each time (the steady state allocates nothing).
/// </summary>
public struct CurtainRef
{
    private TransitionMaster? _curtain;

    public TransitionMaster? Get()
    {
        if (_curtain is { IsAlive: true }) return _curtain;
        return _curtain = TransitionMaster.Instance;
    }
}
