namespace PlaySurface.Engine;

/// <summary>
/// The shared machinery of typed multicast events: listeners run in the order they were added, a listener
/// whose component has been destroyed is skipped, and adding or removing is safe from any thread
/// (raising works on a snapshot, so it allocates nothing).
/// </summary>
public abstract class GameEventBase<TDelegate> : ICopyWithRemap where TDelegate : Delegate
{
    protected readonly struct Entry
    {
        public readonly TDelegate call;
        public readonly Component? owner;
        public Entry(TDelegate call, Component? owner) { this.call = call; this.owner = owner; }
        public bool Skipped => owner is not null && !owner.IsAlive;
    }

    private Entry[] _entries = Array.Empty<Entry>();
    private readonly object _lock = new();

    protected Entry[] Snapshot => Volatile.Read(ref _entries);

    /// <summary>Adds a listener. A method of a component is skipped once that component is destroyed.</summary>
    public void AddListener(TDelegate call) => AddListener(call, call.Target as Component);

    /// <summary>Adds a listener that belongs to <paramref name="owner"/> (skipped once it is destroyed).</summary>
    public void AddListener(TDelegate call, Component? owner)
    {
        lock (_lock)
        {
            // Listeners of destroyed components are dropped here, so a persistent event that outlives many
            // scenes doesn't keep every finished scene's components alive.
            int live = 0;
            foreach (var e in _entries) if (!e.Skipped) live++;
            var next = new Entry[live + 1];
            int i = 0;
            foreach (var e in _entries) if (!e.Skipped) next[i++] = e;
            next[i] = new Entry(call, owner);
            Volatile.Write(ref _entries, next);
        }
    }

    /// <summary>Removes the most recently added occurrence of a listener.</summary>
    public void RemoveListener(TDelegate call)
    {
        lock (_lock)
        {
            for (int i = _entries.Length - 1; i >= 0; i--)
            {
                if (!Equals(_entries[i].call, call)) continue;
                var next = new Entry[_entries.Length - 1];
                Array.Copy(_entries, 0, next, 0, i);
                Array.Copy(_entries, i + 1, next, i, _entries.Length - i - 1);
                Volatile.Write(ref _entries, next);
                return;
            }
        }
    }

    public void RemoveAllListeners() { lock (_lock) Volatile.Write(ref _entries, Array.Empty<Entry>()); }

    public int ListenerCount => Snapshot.Length;

    protected static void Report(Exception e) => Log.Exception(e);

    object ICopyWithRemap.CopyWithRemap(Func<object?, object?> remap)
    {
        var copy = (GameEventBase<TDelegate>)MemberwiseCloneShallow();
        var src = Snapshot;
        var entries = new Entry[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            var call = src[i].call;
            var mappedTarget = call.Target is null ? null : remap(call.Target);
            var mapped = mappedTarget is not null && !ReferenceEquals(mappedTarget, call.Target)
                ? (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mappedTarget, call.Method)
                : call;
            var owner = src[i].owner is null ? null : remap(src[i].owner) as Component;
            entries[i] = new Entry(mapped, owner);
        }
        copy.ReplaceEntries(entries);
        return copy;
    }

    private object MemberwiseCloneShallow() => MemberwiseClone();
    private void ReplaceEntries(Entry[] entries) => _entries = entries;
}
