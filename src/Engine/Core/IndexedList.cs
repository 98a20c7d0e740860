namespace PlaySurface.Engine;

/// <summary>Where an item keeps its own position in one <see cref="IndexedList{T}"/> (-1 while not in it).</summary>
internal delegate ref int ListSlot<in T>(T item);

/// <summary>
/// A system's list of components (updaters, animators, bodies, renderers…) in which each item stores its own
/// position, so adding and removing cost O(1) and nothing is ever searched for. Two kinds:
/// <list type="bullet">
/// <item>in order: a removal leaves a hole (null) that the loops skip and <see cref="Compact"/> squeezes out
/// later, keeping the order in which items were added (the order Update, animators and physics run in);</item>
/// <item>unordered: a removal moves the last item into the gap (for lists that are sorted before use).</item>
/// </list>
/// Loops may add and remove while they walk the list: a removed item becomes a hole (in order) and an added
/// one lands past the count the loop took at its start. Compact only between loops.
/// </summary>
internal sealed class IndexedList<T> where T : class
{
    private T?[] _items = new T?[8];
    private int _count;
    private int _live;
    private readonly ListSlot<T> _slot;
    private readonly bool _keepOrder;

    public IndexedList(ListSlot<T> slot, bool keepOrder = true)
    {
        _slot = slot;
        _keepOrder = keepOrder;
    }

    /// <summary>Length of the list, holes included: the bound of a loop over it.</summary>
    public int Count => _count;
    /// <summary>Items in the list, holes not counted.</summary>
    public int LiveCount => _live;
    public bool HasHoles => _live != _count;

    /// <summary>The item at <paramref name="index"/>, or null for a hole.</summary>
    public T? this[int index] => _items[index];

    public bool Contains(T item)
    {
        int i = _slot(item);
        return i >= 0 && i < _count && ReferenceEquals(_items[i], item);
    }

    /// <summary>Adds at the end; false if the item is in the list already.</summary>
    public bool Add(T item)
    {
        ref int slot = ref _slot(item);
        if (slot >= 0) return false;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = item;
        _live++;
        return true;
    }

    /// <summary>Takes the item out; false if it was not in the list.</summary>
    public bool Remove(T item)
    {
        ref int slot = ref _slot(item);
        int i = slot;
        if (i < 0) return false;
        slot = -1;
        _live--;
        if (_keepOrder)
        {
            _items[i] = null;
            return true;
        }
        int last = --_count;
        if (i != last)
        {
            var moved = _items[last]!;
            _items[i] = moved;
            _slot(moved) = i;
        }
        _items[last] = null;
        return true;
    }

    /// <summary>Squeezes out the holes, keeping the order of the rest.</summary>
    public void Compact()
    {
        if (_live == _count) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var item = _items[r];
            if (item is null) continue;
            _slot(item) = w;
            _items[w++] = item;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
    }

    /// <summary>Empties the list; every item forgets its position.</summary>
    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } item) _slot(item) = -1;
        Array.Clear(_items, 0, _count);
        _count = _live = 0;
    }

    /// <summary>A copy of the live items, in list order (for loops that must not see later changes).</summary>
    public T[] ToArray()
    {
        var copy = new T[_live];
        int w = 0;
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } item) copy[w++] = item;
        return copy;
    }
}
