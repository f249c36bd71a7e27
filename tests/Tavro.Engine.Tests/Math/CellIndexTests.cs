/*
 * Checks CellIndex against a plain search. A dictionary named truth keeps each filed item with its
 * box, changes go to both, and a query must return exactly the items whose box in the dictionary
 * meets the frustum. One test does this over seeded random changes and another over a group
 * walking down a row, where the spans are checked too; the last covers infinite boxes, reading a
 * box back and removing an unknown item. The dictionary and the index must be changed together, or
 * later comparisons mean nothing.
 */
using System.Numerics;
using Tavro.Engine.Math;

namespace Tavro.Engine.Tests.Math;

/// <summary>
/// A view asks the index instead of every item: whatever was filed, moved or taken out before, the answer must be
/// exactly what a test of every item's box would give, or something in view would not be drawn.
/// </summary>
public sealed class CellIndexTests
{
    /// <summary>
    /// Equality is by reference, so each instance is its own dictionary key. The id gives answers
    /// an order to be compared in.
    /// </summary>
    private sealed class Item(int id)
    {
        public int Id { get; } = id;
        public override string ToString() => $"#{Id}";
    }

    /// <summary>
    /// Yaw 0 looks along +z and 90 along +x. The view is 60 degrees, 16:9, and starts at 0.1.
    /// </summary>
    private static Frustum Looking(Vector3 eye, float yawDegrees, float far = 60f) =>
        Frustum.Perspective(eye, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f), 60f, 16f / 9f, 0.1f, far);

    /// <summary>
    /// Centres lie within half the spread either way in x and z, and from 0 to a tenth of it in y.
    /// Extents are half sizes: with a spread of 200 and a largest size of 3, centres reach 100 from
    /// the origin and extents 1.5.
    /// </summary>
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
        // The fixed seed makes a failing row repeatable; an added or removed draw shifts all the
        // values after it.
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
            // Going through a copy of the keys lets the loop change the dictionary on the way.
            foreach (var item in truth.Keys.ToList())
            {
                // One roll picks the change: 15% get a new random box, 5% a small shift, 5% are
                // removed and the other 75% stay as they are.
                double roll = rng.NextDouble();
                if (roll < 0.15) { truth[item] = Box(rng, spread, maxSize); index.Set(item, truth[item]); }
                else if (roll < 0.2) { truth[item] = new Bounds(truth[item].Center + new Vector3(0.3f, 0, 0.2f), truth[item].Extents); index.Set(item, truth[item]); }
                else if (roll < 0.25) { truth.Remove(item); Assert.True(index.Remove(item)); }
            }
            for (int i = 0; i < 5; i++)
            {
                // Ids go on from the starting count and are not reused after a removal, so an id
                // names one item for the whole run.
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
                // Both sides are sorted, so the order of the index's answer is free, but an item
                // returned twice still fails.
                var expected = truth.Where(kv => frustum.Intersects(kv.Value)).Select(kv => kv.Key.Id).Order().ToList();
                Assert.Equal(expected, found.Select(e => e.Item.Id).Order().ToList());
                foreach (var e in found) Assert.Equal(truth[e.Item], e.Bounds);
            }
        }
    }

    [Fact]
    public void A_group_walking_through_many_cells_is_found_wherever_it_is_and_the_cells_it_left_are_used_again_rightly()
    {
        // A visitor's parts walk down a row past posts: the cells they leave empty are used again for the cells ahead.
        var index = new CellIndex<Item>(cellSize: 4f);
        var truth = new Dictionary<Item, Bounds>();
        // Posts stand every 5 along z from 0 to 195, on alternating sides; their ids start at 100
        // to stay clear of the parts' 0 to 4.
        for (int i = 0; i < 40; i++) truth[new Item(100 + i)] = new Bounds(new Vector3(i % 2 == 0 ? -3 : 3, 1, i * 5), new Vector3(0.2f, 1, 0.2f));
        foreach (var (item, b) in truth) index.Set(item, b);
        var parts = Enumerable.Range(0, 5).Select(i => new Item(i)).ToList();
        var found = new List<CellIndex<Item>.Entry>();
        var spans = new List<CellIndex<Item>.Span>();
        // At 0.7 a round a part needs five or six rounds to cross a cell of 4, so it is filed
        // again both within a cell and over its border.
        for (float z = 0; z < 200; z += 0.7f)
        {
            for (int i = 0; i < parts.Count; i++)
            {
                truth[parts[i]] = new Bounds(new Vector3(0.1f * i, 0.3f * i, z), new Vector3(0.3f));
                index.Set(parts[i], truth[parts[i]]);
            }
            var frustum = Looking(new Vector3(0, 1.5f, z - 6), 0);
            found.Clear();
            spans.Clear();
            index.Query(frustum, found, spans);
            var expected = truth.Where(kv => frustum.Intersects(kv.Value)).Select(kv => kv.Key.Id).Order().ToList();
            Assert.Equal(expected, found.Select(e => e.Item.Id).Order().ToList());
            // Every answer lies in its span's box.
            foreach (var span in spans)
                for (int k = span.Start; k < span.Start + span.Count; k++)
                {
                    // Within rounding: a box kept as centre and extents gives its corners back to about an ulp.
                    var (box, b) = (span.Box, found[k].Bounds);
                    // Each nested Max is the largest overhang on the three axes, at the low corner
                    // and then the high one; a negative value means inside.
                    Assert.True(MathF.Max(MathF.Max((box.Min - b.Min).X, (box.Min - b.Min).Y), (box.Min - b.Min).Z) < 1e-3f
                        && MathF.Max(MathF.Max((b.Max - box.Max).X, (b.Max - box.Max).Y), (b.Max - box.Max).Z) < 1e-3f, $"at z {z}");
                }
        }
        // 40 posts and 5 parts: setting a filed item again moves it and adds no second entry.
        Assert.Equal(45, index.Count);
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
        // The view looks along -z while the small box is at z 500, so only the endless item can be
        // in the answer.
        index.Query(Looking(new Vector3(0, 1, 0), 180), found);
        Assert.Equal([endless], found.Select(e => e.Item));
        Assert.True(index.TryGetBounds(small, out var b));
        Assert.Equal(new Vector3(0, 1, 500), b.Center);
        Assert.False(index.Remove(new Item(3)));
    }
}
