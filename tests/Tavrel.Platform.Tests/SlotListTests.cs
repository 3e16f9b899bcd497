/*
 * Checks a list whose entries hold their own index. Remove leaves a null hole instead of shifting,
 * and Compact later closes the holes in order, reporting each new index through the callback given
 * to the constructor. Walk prints a list with _ for a hole, so one string shows both order and
 * holes.
 */
using Tavrel.Platform;
using Xunit;

namespace Tavrel.Platform.Tests;

public class SlotListTests
{
    private sealed class Item(string name)
    {
        public readonly string Name = name;
        /// <summary>
        /// Negative means not in the list; Remove resets it through the ref, which the Slot &gt;= 0
        /// filter relies on.
        /// </summary>
        public int Slot = -1;
        public override string ToString() => Name;
    }

    private static (SlotList<Item> List, Item[] Items) Filled(int count)
    {
        var list = new SlotList<Item>(static (item, slot) => item.Slot = slot);
        var items = Enumerable.Range(0, count).Select(i => new Item(i.ToString())).ToArray();
        foreach (var item in items) list.Add(item, ref item.Slot);
        return (list, items);
    }

    private static string Walk(SlotList<Item> list) =>
        string.Join(",", Enumerable.Range(0, list.Count).Select(i => list[i]?.Name ?? "_"));

    [Fact]
    public void Few_holes_stay_until_a_quarter_of_the_list_is_holes_then_close_in_order()
    {
        var (list, items) = Filled(8);
        list.Remove(ref items[2].Slot);
        list.Compact();
        Assert.Equal("0,1,_,3,4,5,6,7", Walk(list)); // one hole in eight: left for later

        // Two holes in eight reach the quarter, so both close: item 3 moves to slot 2, item 7 to
        // slot 5.
        list.Remove(ref items[5].Slot);
        list.Compact();
        Assert.Equal("0,1,3,4,6,7", Walk(list));
        foreach (var item in items.Where(i => i.Slot >= 0)) Assert.Same(item, list[item.Slot]);
    }

    [Fact]
    public void An_entry_added_again_goes_to_the_end_and_keeps_its_slot_through_compaction()
    {
        var (list, items) = Filled(4);
        list.Remove(ref items[0].Slot);
        list.Add(items[0], ref items[0].Slot);
        list.Compact();
        // One hole in five slots is a fifth, still under the quarter.
        Assert.Equal("_,1,2,3,0", Walk(list));
        Assert.Same(items[0], list[items[0].Slot]);

        list.Remove(ref items[0].Slot);
        list.Remove(ref items[0].Slot); // removing twice leaves one hole, not two
        list.Compact();
        Assert.Equal("1,2,3", Walk(list));
    }
}
