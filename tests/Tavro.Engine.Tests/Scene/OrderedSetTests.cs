/*
 * Runs short scripts of adds, removals and reads on an OrderedSet and checks its order, its count
 * and its slots.
 */
using Tavro.Engine.Scene;

namespace Tavro.Engine.Tests.Scene;

public sealed class OrderedSetTests
{
    [Theory]
    // ops: +n adds object n, -n removes it, "read" takes the whole list in between
    [InlineData("+0 +1 +2 -1 +3", "0 2 3")]
    [InlineData("+0 +1 +2 read -0 read +1 -2", "1")]
    [InlineData("+0 +0 +1 -0 -0 +0", "1 0")]
    [InlineData("+0 +1 -1 read +1 -0 +2", "1 2")]
    public void KeepsAdditionOrderAcrossRemovals(string ops, string expected)
    {
        var world = new World();
        var objects = Enumerable.Range(0, 4).Select(i => world.CreateDetached(i.ToString())).ToArray();
        var set = new OrderedSet<SceneObject>();
        foreach (var op in ops.Split(' '))
        {
            if (op == "read") { _ = set.Items.Count; continue; }
            // The digit picks one of the four objects. In the third row the repeated +0 and -0
            // change nothing, and the last +0 puts 0 behind 1.
            var o = objects[op[1] - '0'];
            if (op[0] == '+') set.Add(o);
            else set.Remove(o);
        }

        Assert.Equal(expected, string.Join(' ', set.Items.Select(o => o.Name)));
        Assert.Equal(set.Items.Count, set.Count);
        // Slots may hold gaps where objects were removed; OfType drops the nulls, and the rest
        // must match Items.
        Assert.Equal(expected, string.Join(' ', Enumerable.Range(0, set.SlotCount).Select(set.Slot).OfType<SceneObject>().Select(o => o.Name)));
    }

    [Fact]
    public void ManyRemovalsWithoutReads_DoNotLeaveTheSlotsGrowing()
    {
        var world = new World();
        var set = new OrderedSet<SceneObject>();
        var keep = world.CreateDetached("keep");
        set.Add(keep);
        for (int i = 0; i < 10_000; i++)
        {
            var o = world.CreateDetached("t");
            set.Add(o);
            set.Remove(o);
        }

        // Checked before Items is read, so tidying done by that read cannot hide growth during the
        // loop.
        Assert.True(set.SlotCount <= 130, $"slots {set.SlotCount}");
        Assert.Same(keep, Assert.Single(set.Items));
    }
}
