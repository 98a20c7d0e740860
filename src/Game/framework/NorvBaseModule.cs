namespace Norv;

/// <summary>A plain module the module host owns and ticks every frame; no engine ties of its own.</summary>
public class NorvBaseModule
{
    public bool initialized;

    /// <summary>Marks the module ready. Overrides do their own work first and call this last.</summary>
    public virtual void Initialize() => initialized = true;

    public virtual void Toggle() { }

    /// <summary>Called every frame by the host; the first tick only initialises.</summary>
    public virtual void Update()
    {
        if (!initialized) Initialize();
    }

    /// <summary>Called once when the application quits.</summary>
    public virtual void OnDestroy() { }
}
