namespace PlaySurface.Engine.Input;

/// <summary>Per-frame input of one host: keyboard, mouse and touches from every source.</summary>
public sealed class InputSystem
{
    private readonly EngineContext _ctx;
    public InputSystem(EngineContext ctx) { _ctx = ctx; }

    /// <summary>Phase 1 of a frame: gathers this frame's input state from the sources.</summary>
    internal void BeginFrame() { }

    /// <summary>After the frame: clears one-frame flags.</summary>
    internal void EndFrame() { }
}
