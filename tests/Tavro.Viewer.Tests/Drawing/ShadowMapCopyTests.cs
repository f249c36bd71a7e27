using System.Numerics;
using Tavro.Viewer.Drawing;
using Bounds = Tavro.Engine.Math.Bounds;

namespace Tavro.Viewer.Tests.Drawing;

public sealed class ShadowMapCopyTests
{
    private const int Size = 64;

    // A sun straight overhead over a 20 m square: map x follows world x, map y world z (Raylib's z is ours mirrored),
    // depth grows downwards (0.55 at a height of 4 m, 0.75 on the ground).
    private static readonly Matrix4x4 Overhead = new(
        0.1f, 0, 0, 0,
        0, 0, 0.1f, 0,
        0, -0.1f, 0, 0.5f,
        0, 0, 0, 1);

    private static float Depth(float height) => (0.5f - height / 10f) * 0.5f + 0.5f;

    private static int Texel(float metres) => (int)((metres / 20f + 0.5f) * Size);

    /// <summary>The ground, with a roof at 4 m over x and z from -3 to 3 m and a hole in it as given.</summary>
    private static ShadowMapCopy Map(float holeX = float.NaN)
    {
        var copy = new ShadowMapCopy();
        var depths = copy.Begin(Size);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                bool roof = x >= Texel(-3) && x < Texel(3) && y >= Texel(-3) && y < Texel(3) && !(x == Texel(holeX) && y == Texel(0));
                depths[y * Size + x] = (ushort)(Depth(roof ? 4 : 0) * ushort.MaxValue);
            }
        copy.Finish(Overhead, normalOffset: 0.1f);
        return copy;
    }

    public static TheoryData<string, Vector3, Vector3, float, bool> Boxes => new()
    {
        { "under the roof", new(0, 0.5f, 0), new(1, 0.5f, 1), float.NaN, true },
        { "reaching out from under its edge", new(3, 0.5f, 0), new(1, 0.5f, 1), float.NaN, false },
        { "just inside the edge, within the filter's reach of it", new(2.3f, 0.5f, 0), new(0.3f, 0.5f, 0.3f), float.NaN, false },
        { "on the roof", new(0, 4.5f, 0), new(1, 0.5f, 1), float.NaN, false },
        { "in the open", new(-7, 0.5f, 5), new(1, 0.5f, 1), float.NaN, false },
        { "at the map's edge", new(9.8f, 0.5f, 0), new(0.5f, 0.5f, 0.5f), float.NaN, false },
        { "under a hole one texel wide", new(0, 0.5f, 0), new(1, 0.5f, 1), 0f, false },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_is_in_shadow_only_if_everything_over_it_is_nearer_the_light(string where, Vector3 centre, Vector3 extents, float holeX, bool shadowed)
    {
        var copy = Map(holeX);

        Assert.True(copy.InShadow(new Bounds(centre, extents)) == shadowed, where);
    }

    // A sun travelling east and down at 45 degrees over a 20 m square: map x is (x + y) / sqrt 2, map y world z, depth
    // (x - y) / sqrt 2, all in metres over 10.
    private static readonly Matrix4x4 Slanted = new(
        0.1f / MathF.Sqrt(2), 0.1f / MathF.Sqrt(2), 0, 0,
        0, 0, 0.1f, 0,
        0.1f / MathF.Sqrt(2), -0.1f / MathF.Sqrt(2), 0, 0.5f,
        0, 0, 0, 1);

    /// <summary>Under the slanted sun: a roof at 4 m over x from -12 to 12 m and z from -3 to 3 m, open to the sky over x from <paramref name="holeFrom"/> to <paramref name="holeTo"/>; ground elsewhere.</summary>
    private static ShadowMapCopy SlantedMap(float holeFrom = float.NaN, float holeTo = float.NaN)
    {
        var copy = new ShadowMapCopy();
        var depths = copy.Begin(Size);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // The texel's ray: u = (x + y) / sqrt 2 in metres, and z.
                float u = ((x + 0.5f) / Size * 2 - 1) * 10, z = ((y + 0.5f) / Size * 2 - 1) * 10;
                float roofX = u * MathF.Sqrt(2) - 4;
                bool roof = roofX >= -12 && roofX <= 12 && z >= -3 && z <= 3 && !(roofX >= holeFrom && roofX <= holeTo);
                float depth = roof ? (roofX - 4) / MathF.Sqrt(2) : u;   // the ground's point on the ray is at x = u sqrt 2
                depths[y * Size + x] = (ushort)(System.Math.Clamp((depth / 10 + 0.5f) * 0.5f + 0.5f, 0, 1) * ushort.MaxValue);
            }
        copy.Finish(Slanted, normalOffset: 0.1f);
        return copy;
    }

    [Fact]
    public void A_long_floor_under_a_roof_is_in_shadow_though_its_far_end_lies_deeper_in_the_map_than_the_roof_over_its_near_end()
    {
        // 12 m long: from end to end it goes deeper in the map (8.5 m) than the roof lies above it (5.7 m), so tested
        // whole it could not count as shadowed; its halves each do.
        var floor = new Bounds(new Vector3(0, -0.1f, 0), new Vector3(6, 0.1f, 1));

        Assert.True(SlantedMap().InShadow(floor, ShadowMapCopy.MaxPieces));
        // Tested whole, it is not.
        Assert.False(SlantedMap().InShadow(floor));
        // The sky through a hole over one end (its light falls 4 m further east) lights that end.
        Assert.False(SlantedMap(holeFrom: -2.5f, holeTo: -1.5f).InShadow(floor, ShadowMapCopy.MaxPieces));
        // Past the roof's end the floor is in the sun.
        Assert.False(SlantedMap().InShadow(new Bounds(new Vector3(10, -0.1f, 0), new Vector3(6, 0.1f, 1)), ShadowMapCopy.MaxPieces));
    }

    [Fact]
    public void Without_a_map_nothing_is_in_shadow()
    {
        var copy = Map();
        copy.Clear();

        Assert.False(copy.InShadow(new Bounds(new Vector3(0, 0.5f, 0), new Vector3(1, 0.5f, 1))));
        Assert.False(new ShadowMapCopy().InShadow(new Bounds(Vector3.Zero, Vector3.One)));
    }

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_part_taken_again_answers_as_the_whole_map_taken_with_it(string where, Vector3 centre, Vector3 extents, float holeX, bool shadowed)
    {
        // The roofed map, then the hole (or nothing) read back into it as a part: the coarser levels must follow.
        var copy = Map();
        var depths = copy.Retake();
        int hx = Texel(float.IsNaN(holeX) ? 0 : holeX), hy = Texel(0);
        if (!float.IsNaN(holeX)) depths[hy * Size + hx] = (ushort)(Depth(0) * ushort.MaxValue);
        copy.Finish(new TexelRect(hx, hy, hx, hy));

        Assert.True(copy.InShadow(new Bounds(centre, extents)) == shadowed, where);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(37)]
    [InlineData(1024)]
    public void A_coarser_row_holds_the_farthest_of_each_block_under_it(int length)
    {
        var rng = new Random(length);
        var upper = new ushort[2 * length];
        var lower = new ushort[2 * length];
        for (int i = 0; i < upper.Length; i++) (upper[i], lower[i]) = ((ushort)rng.Next(65536), (ushort)rng.Next(65536));
        // The farthest of a block in every one of its four places, the top value among them.
        for (int i = 0; i < length; i++)
        {
            var at = (i % 4) switch { 0 => upper.AsSpan(2 * i), 1 => upper.AsSpan(2 * i + 1), 2 => lower.AsSpan(2 * i), _ => lower.AsSpan(2 * i + 1) };
            at[0] = i % 5 == 0 ? ushort.MaxValue : at[0];
        }
        var into = new ushort[length];

        ShadowMapCopy.ReduceRow(upper, lower, into);

        for (int i = 0; i < length; i++)
            Assert.Equal(Math.Max(Math.Max(upper[2 * i], upper[2 * i + 1]), Math.Max(lower[2 * i], lower[2 * i + 1])), into[i]);
    }
}
