namespace PlaySurface.Engine;

/// <summary>
/// The one registered <typeparamref name="T"/> of a running host. A component registers itself (usually in
/// its Awake) and its type's static accessor reads it back through <see cref="Current"/>. Every host has a
/// slot of its own, so hosts side by side never see each other's instance; a destroyed instance no longer
/// counts. Lookups allocate nothing.
/// </summary>
public static class HostInstance<T> where T : Component
{
    private sealed class Slot { public T? instance; }

    /// <summary>The live registered instance of the current host, or null.</summary>
    public static T? Current
    {
        get
        {
            var held = EngineContext.Current.ClassWide<Slot>().instance;
            return held is { IsAlive: true } ? held : null;
        }
    }

    /// <summary>
    /// Registers <paramref name="candidate"/> with its own host unless another live instance holds the place;
    /// false then, and the caller decides what becomes of the duplicate.
    /// </summary>
    public static bool TryRegister(T candidate)
    {
        var slot = candidate.gameObject.context.ClassWide<Slot>();
        if (slot.instance is { IsAlive: true } held && held != candidate) return false;
        slot.instance = candidate;
        return true;
    }

    /// <summary>Registers <paramref name="candidate"/> with its own host, in place of any other.</summary>
    public static void Register(T candidate) => candidate.gameObject.context.ClassWide<Slot>().instance = candidate;
}
