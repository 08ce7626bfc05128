
/*
 * Pins down the map the battle relies on for a repeatable order: entries are enumerated by slot,
 * not by key, and slots freed by Remove are used again. Lookup, replacement and the failure on
 * changes during a loop are checked as well.
 */
namespace Nebulark.Battle.Tests.Battle;

public class SlotMapTests
{
    private static List<int> Keys(SlotMap<int, string> map)
    {
        var keys = new List<int>();
        foreach (KeyValuePair<int, string> entry in map)
            keys.Add(entry.Key);
        return keys;
    }

    [Fact]
    public void EnumeratesInInsertionOrderWhateverTheKeys()
    {
        var map = new SlotMap<int, string>();
        foreach (int key in new[] { 42, 7, 1000, -3, 0 })
            map.Add(key, key.ToString());
        Assert.Equal(new[] { 42, 7, 1000, -3, 0 }, Keys(map));
    }

    /// <summary>
    /// Freed slots form a stack. Keys 2, 5 and 4 are removed, so 7 lands where 4 was, 8 where 5 was
    /// and 9 where 2 was; 10 finds no free slot and goes to the end. Six entries also outgrow the
    /// initial size of 2.
    /// </summary>
    [Fact]
    public void NewEntriesTakeTheLastFreedSlotFirst()
    {
        var map = new SlotMap<int, string>(2);
        for (int key = 1; key <= 6; key++)
            map.Add(key, "");
        map.Remove(2);
        map.Remove(5);
        map.Remove(4);
        map.Add(7, "");
        map.Add(8, "");
        map.Add(9, "");
        map.Add(10, "");
        Assert.Equal(new[] { 1, 9, 3, 7, 8, 6, 10 }, Keys(map));
        Assert.Equal(7, map.Count);
    }

    [Fact]
    public void LookupsAndReplacement()
    {
        var map = new SlotMap<int, string>();
        map.Add(1, "a");
        map[2] = "b";
        // Assigning to a present key keeps its slot, so the order stays 1, 2.
        map[1] = "c";
        Assert.Equal("c", map[1]);
        Assert.True(map.TryGetValue(2, out string? value));
        Assert.Equal("b", value);
        Assert.False(map.TryGetValue(3, out _));
        Assert.False(map.Remove(3));
        Assert.True(map.ContainsKey(2));
        Assert.Equal(new[] { 1, 2 }, Keys(map));
        Assert.Throws<KeyNotFoundException>(() => map[3]);
        Assert.Throws<ArgumentException>(() => map.Add(1, "d"));
    }

    [Fact]
    public void ChangingTheMapDuringALoopFails()
    {
        var map = new SlotMap<int, string>();
        map.Add(1, "a");
        map.Add(2, "b");
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (KeyValuePair<int, string> entry in map)
                map.Remove(entry.Key);
        });
    }
}
