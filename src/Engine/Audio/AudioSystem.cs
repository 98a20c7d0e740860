namespace PlaySurface.Engine.Audio;

/// <summary>Sounds, sources and the mixer of one host.</summary>
public sealed class AudioSystem
{
    private readonly EngineContext _ctx;
    public AudioSystem(EngineContext ctx) { _ctx = ctx; }

    /// <summary>Advances fades and snapshot transitions; runs once per frame after LateUpdate.</summary>
    internal void Tick() { }

    internal void Shutdown() { }
}
