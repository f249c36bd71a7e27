using System.Numerics;
using Tavro.Engine.Math;

namespace Tavro.Engine.Tests.Math;

/// <summary>
/// A view asks the index instead of every item: whatever was filed, moved or taken out before, the answer must be
/// exactly what a test of every item's box would give, or something in view would not be drawn.
/// </summary>
public sealed class CellIndexTests
{
    private sealed class Item(int id)
    {
        public int Id { get; } = id;
        public override string ToString() => $"#{Id}";
    }

    private static Frustum Looking(Vector3 eye, float yawDegrees, float far = 60f) =>
        Frustum.Perspective(eye, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f), 60f, 16f / 9f, 0.1f, far);

    private static Bounds Box(Random rng, float spread, float maxSize)
    {
        var centre = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() * 0.1f, (float)rng.NextDouble() - 0.5f) * spread;
        var extents = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * maxSize * 0.5f;
        return new Bounds(centre, extents);
    }

    [Theory]
    // seed, items, spread of the scene in metres, largest item, rounds of changes
    [InlineData(1, 300, 200f, 3f, 20)]
    [InlineData(2, 200, 80f, 40f, 20)] // many items too large for one cell
    [InlineData(3, 50, 20f, 2f, 40)] // everything in a few cells, churned hard
    public void Answers_what_testing_every_box_answers_after_items_are_filed_moved_and_taken_out(int seed, int count, float spread, float maxSize, int rounds)
    {
        var rng = new Random(seed);
        var index = new CellIndex<Item>();
        var truth = new Dictionary<Item, Bounds>();
        for (int i = 0; i < count; i++)
        {
            var item = new Item(i);
            var b = Box(rng, spread, maxSize);
            truth[item] = b;
            index.Set(item, b);
        }
        var found = new List<CellIndex<Item>.Entry>();
        int next = count;
        for (int round = 0; round < rounds; round++)
        {
            foreach (var item in truth.Keys.ToList())
            {
                double roll = rng.NextDouble();
                if (roll < 0.15) { truth[item] = Box(rng, spread, maxSize); index.Set(item, truth[item]); }
                else if (roll < 0.2) { truth[item] = new Bounds(truth[item].Center + new Vector3(0.3f, 0, 0.2f), truth[item].Extents); index.Set(item, truth[item]); }
                else if (roll < 0.25) { truth.Remove(item); Assert.True(index.Remove(item)); }
            }
            for (int i = 0; i < 5; i++)
            {
                var item = new Item(next++);
                truth[item] = Box(rng, spread, maxSize);
                index.Set(item, truth[item]);
            }
            Assert.Equal(truth.Count, index.Count);
            for (int view = 0; view < 4; view++)
            {
                var frustum = Looking(new Vector3(((float)rng.NextDouble() - 0.5f) * spread, 1.5f, ((float)rng.NextDouble() - 0.5f) * spread), rng.Next(360));
                found.Clear();
                index.Query(frustum, found);
                var expected = truth.Where(kv => frustum.Intersects(kv.Value)).Select(kv => kv.Key.Id).Order().ToList();
                Assert.Equal(expected, found.Select(e => e.Item.Id).Order().ToList());
                foreach (var e in found) Assert.Equal(truth[e.Item], e.Bounds);
            }
        }
    }

    [Fact]
    public void Items_without_a_finite_box_are_in_every_answer_and_the_box_filed_is_the_one_given()
    {
        var index = new CellIndex<Item>();
        var endless = new Item(1);
        var small = new Item(2);
        index.Set(endless, new Bounds(Vector3.Zero, new Vector3(float.PositiveInfinity)));
        index.Set(small, new Bounds(new Vector3(0, 1, 500), new Vector3(0.5f)));
        var found = new List<CellIndex<Item>.Entry>();
        index.Query(Looking(new Vector3(0, 1, 0), 180), found);
        Assert.Equal([endless], found.Select(e => e.Item));
        Assert.True(index.TryGetBounds(small, out var b));
        Assert.Equal(new Vector3(0, 1, 500), b.Center);
        Assert.False(index.Remove(new Item(3)));
    }
}
