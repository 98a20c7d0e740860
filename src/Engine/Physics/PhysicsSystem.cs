namespace PlaySurface.Engine.Physics;

/// <summary>2D bodies (Aether) and trigger contacts of one host.</summary>
public sealed class PhysicsSystem
{
    private readonly EngineContext _ctx;
    public PhysicsSystem(EngineContext ctx) { _ctx = ctx; }

    /// <summary>One physics step after each fixed update.</summary>
    internal void Step(float dt) { }

    /// <summary>Phase 7: trigger enter, stay and exit found this frame.</summary>
    internal void DispatchContacts() { }
}
