/*
 * Checks IndexedList, which records each item's position in a field of the item itself. With
 * keepOrder, removal leaves a null gap and Compact later closes the gaps; without it, the last
 * item fills the gap at once. Filled builds a list and the matching array, and Ids reads back the
 * live items in list order.
 */
using PlaySurface.Engine;

namespace PlaySurface.Engine.Tests.Core;

public class IndexedListTests
{
    private sealed class Item
    {
        public int id;
        /// <summary>
        /// Holds the item's index in the list, or -1 while it is in none; the list writes it
        /// through the ref that Filled hands over.
        /// </summary>
        public int slot = -1;
    }

    private static (IndexedList<Item> list, Item[] items) Filled(int n, bool keepOrder)
    {
        var list = new IndexedList<Item>(static i => ref i.slot, keepOrder);
        var items = new Item[n];
        for (int i = 0; i < n; i++) list.Add(items[i] = new Item { id = i });
        return (list, items);
    }

    /// <summary>
    /// Skips null gaps, so it can be used before or after compaction.
    /// </summary>
    private static List<int> Ids(IndexedList<Item> list)
    {
        var ids = new List<int>();
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } item) ids.Add(item.id);
        return ids;
    }

    [Fact]
    public void Removing_from_the_middle_in_order_touches_no_other_item_and_compaction_keeps_the_order()
    {
        var (list, items) = Filled(10_000, keepOrder: true);
        Assert.True(list.Remove(items[5000]));
        Assert.False(list.Remove(items[5000]));

        // Nothing moved: every other item still sits where it was put, so the removal cost no shifting.
        for (int i = 0; i < items.Length; i++)
            if (i != 5000) Assert.Equal(i, items[i].slot);
        Assert.Equal(-1, items[5000].slot);
        Assert.Equal(9_999, list.LiveCount);

        list.Compact();
        Assert.Equal(Enumerable.Range(0, 10_000).Where(i => i != 5000), Ids(list));
        for (int i = 0; i < list.Count; i++) Assert.Equal(i, list[i]!.slot);
        Assert.True(list.Add(items[5000])); // back in, at the end
        Assert.Equal(5000, list[list.Count - 1]!.id);
    }

    [Fact]
    public void Unordered_removal_moves_the_last_item_into_the_gap()
    {
        var (list, items) = Filled(10_000, keepOrder: false);
        list.Remove(items[5000]);
        Assert.Equal(9_999, list.Count);
        Assert.Same(items[9_999], list[5000]);
        Assert.Equal(5000, items[9_999].slot);
        Assert.False(list.Contains(items[5000]));
        // Both sides are sorted because this mode gives up order: item 9999 now sits at index
        // 5000.
        Assert.Equal(Enumerable.Range(0, 10_000).Where(i => i != 5000).Order(), Ids(list).Order());
    }

    [Fact]
    public void A_loop_that_removes_and_adds_as_it_walks_sees_each_item_once_and_none_it_removed()
    {
        var (list, items) = Filled(10, keepOrder: true);
        var seen = new List<int>();
        // Taken once before the loop, so an item appended on the way, at index 10, is not visited
        // in this walk.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            if (list[i] is not { } item) continue;
            seen.Add(item.id);
            // Removes one item ahead and one already seen. Both leave gaps and shift nothing, so
            // index 3 reads null and is passed over, while 4 is neither skipped nor met twice.
            if (item.id == 2) { list.Remove(items[3]); list.Remove(items[1]); list.Add(new Item { id = 10 }); }
        }
        Assert.Equal(new[] { 0, 1, 2, 4, 5, 6, 7, 8, 9 }, seen);
        list.Compact();
        Assert.Equal(new[] { 0, 2, 4, 5, 6, 7, 8, 9, 10 }, Ids(list));
    }
}
