using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;

namespace Tavro.Engine.Tests.Rendering;

public sealed class OcclusionBufferTests
{
    private static Matrix4x4 Box(float x, float y, float z, float sx, float sy, float sz) =>
        Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateTranslation(x, y, z);

    private static Bounds At(float x, float y, float z, float half = 0.25f) => new(new Vector3(x, y, z), new Vector3(half));

    /// <summary>An eye at the origin looking along +z at a wall 4 m wide and 3 m high, 5 m away, with a 1 m gap in its middle.</summary>
    private static OcclusionBuffer WallWithGap()
    {
        var buffer = new OcclusionBuffer();
        buffer.Begin(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f);
        buffer.AddBox(Box(-1.25f, 0, 5.1f, 1.5f, 3, 0.2f), Vector3.Zero, new Vector3(0.5f));
        buffer.AddBox(Box(1.25f, 0, 5.1f, 1.5f, 3, 0.2f), Vector3.Zero, new Vector3(0.5f));
        return buffer;
    }

    [Theory]
    [InlineData(-1.2f, 0, 8, true)]       // behind the left part
    [InlineData(1.3f, 0.5f, 9, true)]     // behind the right part
    [InlineData(0, 0, 8, false)]          // seen through the gap
    [InlineData(-0.6f, 0, 8, false)]      // its edge shows in the gap
    [InlineData(-1.2f, 0, 3, false)]      // in front of the wall
    [InlineData(-1.2f, 0, 5.05f, false)]  // sunk into the wall's near face
    [InlineData(-1.2f, 3.5f, 8, false)]   // above the wall, in sight
    [InlineData(-1.2f, 2.3f, 8, false)]   // peeking over its top edge
    [InlineData(-1.2f, 1.3f, 8, true)]    // just below it, from this eye
    [InlineData(0, 0, 0.05f, false)]      // around the eye
    [InlineData(-1.2f, 0, -3, true)]      // behind the eye: nothing of it in sight
    public void A_box_is_hidden_only_when_wholly_behind_occluders(float x, float y, float z, bool hidden) =>
        Assert.Equal(hidden, WallWithGap().IsHidden(At(x, y, z)));

    [Fact]
    public void What_a_box_may_show_in_is_its_rectangle_less_what_nearer_walls_cover()
    {
        var buffer = WallWithGap();
        // A panel 4 m wide 8 m away, behind the wall: the 1 m gap 5 m away lets 1.6 m of it through.
        var behind = new Bounds(new Vector3(0, 0, 8), new Vector3(2, 1, 0.05f));
        var open = new OcclusionBuffer();
        open.Begin(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f);
        float whole = open.VisibleShare(behind), through = buffer.VisibleShare(behind);
        Assert.InRange(whole, 0.05f, 0.2f);
        Assert.InRange(through / whole, 0.3f, 0.55f);
        // Before the wall it shows whole.
        var before = new Bounds(new Vector3(0, 0, 4), new Vector3(2, 1, 0.05f));
        Assert.Equal(open.VisibleShare(before), buffer.VisibleShare(before));
        Assert.Equal(0f, buffer.VisibleShare(At(0, 0, -3)));
        Assert.Equal(1f, buffer.VisibleShare(new Bounds(Vector3.Zero, new Vector3(float.PositiveInfinity))));
        // The eye inside a box: the whole view.
        Assert.Equal(1f, buffer.VisibleShare(new Bounds(Vector3.Zero, new Vector3(1))), 2);
    }

    [Fact]
    public void A_picture_hung_on_a_wall_is_not_hidden_by_it()
    {
        var buffer = new OcclusionBuffer();
        buffer.Begin(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f);
        buffer.AddBox(Box(0, 0, 5.1f, 6, 3, 0.2f), Vector3.Zero, new Vector3(0.5f));
        // A thin frame 2 cm proud of the wall's face, and the wall itself.
        Assert.False(buffer.IsHidden(new Bounds(new Vector3(0, 0, 4.97f), new Vector3(0.4f, 0.3f, 0.01f))));
        Assert.False(buffer.IsHidden(new Bounds(new Vector3(0, 0, 5.1f), new Vector3(3, 1.5f, 0.1f))));
        Assert.True(buffer.IsHidden(new Bounds(new Vector3(0, 0, 5.3f), new Vector3(0.4f, 0.3f, 0.01f))));
    }

    [Fact]
    public void Nothing_is_hidden_before_anything_is_drawn_and_a_new_view_starts_clear()
    {
        var buffer = new OcclusionBuffer();
        buffer.Begin(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f);
        Assert.False(buffer.IsHidden(At(0, 0, 50)));
        buffer.AddBox(Box(0, 0, 5, 20, 20, 0.2f), Vector3.Zero, new Vector3(0.5f));
        Assert.True(buffer.IsHidden(At(0, 0, 50)));
        // Turned round, the wall is behind the eye.
        buffer.Begin(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), 60f, 16f / 9f, 0.1f);
        buffer.AddBox(Box(0, 0, 5, 20, 20, 0.2f), Vector3.Zero, new Vector3(0.5f));
        Assert.Equal(0, buffer.Occluders);
        Assert.False(buffer.IsHidden(At(0, 0, -50)));
    }

    [Fact]
    public void A_box_behind_a_wall_counts_as_drawn_though_it_changes_no_pixel()
    {
        var buffer = new OcclusionBuffer();
        buffer.Begin(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f);
        buffer.AddBox(Box(0, 0, 5, 20, 20, 0.2f), Vector3.Zero, new Vector3(0.5f));
        var before = Enumerable.Range(0, buffer.Width * buffer.Height).Select(i => buffer.DepthAt(i % buffer.Width, i / buffer.Width)).ToArray();
        // A thin rod (no pixel of it covered wholly) and a plinth, both behind the wall.
        buffer.AddBox(Box(0, 0, 9, 0.04f, 2, 0.04f), Vector3.Zero, new Vector3(0.5f));
        buffer.AddBox(Box(1, 0, 9, 1, 1, 1), Vector3.Zero, new Vector3(0.5f));
        Assert.Equal(3, buffer.Occluders);
        Assert.Equal(before, Enumerable.Range(0, buffer.Width * buffer.Height).Select(i => buffer.DepthAt(i % buffer.Width, i / buffer.Width)));
    }

    [Fact]
    public void A_face_running_from_behind_a_wall_to_before_it_is_drawn_where_it_is_nearer()
    {
        var buffer = new OcclusionBuffer();
        buffer.Begin(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f);
        // A wall filling the view 10 m away, then a beam up and to the right running from 4 m to 12 m: its side
        // and its underside face the eye, the underside drawn after the side.
        buffer.AddBox(Box(0, 0, 10, 40, 40, 0.2f), Vector3.Zero, new Vector3(0.5f));
        buffer.AddBox(Box(1.25f, 1.25f, 8, 0.5f, 0.5f, 8), Vector3.Zero, new Vector3(0.5f));
        // Above the underside, before the wall: only the underside hides it.
        Assert.True(buffer.IsHidden(new Bounds(new Vector3(1.4f, 1.1f, 8), new Vector3(0.02f))));
        Assert.False(buffer.IsHidden(new Bounds(new Vector3(0.6f, 0.5f, 8), new Vector3(0.02f))));
    }

    [Fact]
    public void A_box_of_no_known_size_is_never_hidden()
    {
        var buffer = WallWithGap();
        Assert.False(buffer.IsHidden(new Bounds(new Vector3(-1.2f, 0, 8), new Vector3(float.PositiveInfinity))));
        Assert.False(buffer.IsHidden(new Bounds(new Vector3(-1.2f, 0, 8), new Vector3(float.NaN))));
    }

    [Fact]
    public void The_inside_of_a_box_the_eye_stands_in_hides_nothing()
    {
        var buffer = new OcclusionBuffer();
        buffer.Begin(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f);
        buffer.AddBox(Box(0, 0, 0, 4, 4, 4), Vector3.Zero, new Vector3(0.5f));
        Assert.False(buffer.IsHidden(At(0, 0, 10)));
    }

    /// <summary>
    /// A room 12 m square seen from its middle, turned 70 degrees from the door wall in its north side; the next rooms
    /// lie north, each lit by a lamp reaching 10 m.
    /// </summary>
    private static OcclusionBuffer RoomLookingAtItsEastWall()
    {
        var buffer = new OcclusionBuffer();
        buffer.Begin(new Vector3(0, 1.7f, 6), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 70f * MathF.PI / 180f), 60f, 16f / 9f, 0.1f);
        var half = new Vector3(0.5f);
        buffer.AddBox(Box(0, -0.1f, 6, 12, 0.2f, 12), Vector3.Zero, half);
        buffer.AddBox(Box(0, 4.1f, 6, 12, 0.2f, 12), Vector3.Zero, half);
        buffer.AddBox(Box(-6.1f, 2, 6, 0.2f, 4, 12), Vector3.Zero, half);
        buffer.AddBox(Box(6.1f, 2, 6, 0.2f, 4, 12), Vector3.Zero, half);
        buffer.AddBox(Box(-3.75f, 2, 12.3f, 4.5f, 4, 0.2f), Vector3.Zero, half);
        buffer.AddBox(Box(3.75f, 2, 12.3f, 4.5f, 4, 0.2f), Vector3.Zero, half);
        return buffer;
    }

    [Fact]
    public void In_a_closed_view_of_a_room_what_stands_in_the_next_room_is_hidden()
    {
        var buffer = RoomLookingAtItsEastWall();
        Assert.True(buffer.IsHidden(new Bounds(new Vector3(5.94f, 1.7f, 14), new Vector3(0.05f, 0.4f, 0.4f))));
        Assert.False(buffer.IsHidden(new Bounds(new Vector3(5.94f, 1.7f, 8), new Vector3(0.05f, 0.4f, 0.4f))));
        // A floor and a ceiling two rooms on run beside and behind the eye; only their part in sight counts. (The
        // next room's floor meets the door wall's foot along its near edge, a tie that counts as seen.)
        Assert.True(buffer.IsHidden(new Bounds(new Vector3(0, -0.1f, 30.4f), new Vector3(6, 0.1f, 6))));
        Assert.True(buffer.IsHidden(new Bounds(new Vector3(0, 4.1f, 30.4f), new Vector3(6, 0.1f, 6))));
        // This room's own floor, which runs under the eye, is in sight.
        Assert.False(buffer.IsHidden(new Bounds(new Vector3(0, -0.1f, 6), new Vector3(6, 0.1f, 6))));
    }

    [Theory]
    [InlineData(0, 3.6f, 6, 10, true)]      // the room's own lamp
    [InlineData(0, 3.6f, 18.2f, 10, true)]  // the next room's lamp reaches past the wall into this one
    [InlineData(0, 3.6f, 30.4f, 10, false)] // two rooms on: its light ends behind the walls
    [InlineData(0, 3.6f, 30.4f, 25, true)]  // the same place, reaching far enough
    [InlineData(20, 2, 6, 5, false)]        // beyond the east wall
    public void A_light_counts_only_if_it_reaches_a_surface_in_sight(float x, float y, float z, float range, bool reaches) =>
        Assert.Equal(reaches, RoomLookingAtItsEastWall().MayReachSeen(new Vector3(x, y, z), range));

    [Fact]
    public void A_light_seen_through_a_gap_in_the_walls_counts()
    {
        // Nothing drawn beyond the gap: whatever is there may be lit.
        Assert.True(WallWithGap().MayReachSeen(new Vector3(0, 0, 30), 3));
        // Behind the wall, its light reaching into the gap's line of sight.
        Assert.True(WallWithGap().MayReachSeen(new Vector3(-1.25f, 0, 8), 1.5f));
        var closed = new OcclusionBuffer();
        closed.Begin(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f);
        closed.AddBox(Box(0, 0, 5.1f, 6, 3, 0.2f), Vector3.Zero, new Vector3(0.5f));
        Assert.False(closed.MayReachSeen(new Vector3(0, 0, 8), 1));
        Assert.True(closed.MayReachSeen(new Vector3(0, 0, 8), 3.5f));
    }

    [Fact]
    public void Eight_pixels_at_a_time_draw_the_same_picture_to_the_last_bit_as_one_at_a_time()
    {
        var rng = new Random(3);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        for (int scene = 0; scene < 60; scene++)
        {
            var fast = new OcclusionBuffer();
            var plain = new OcclusionBuffer { Vectors = false };
            var eye = new Vector3(R(-2, 2), R(0, 3), R(-2, 2));
            var rotation = Quaternion.CreateFromYawPitchRoll(R(-3.2f, 3.2f), R(-0.6f, 0.6f), R(-0.2f, 0.2f));
            fast.Begin(eye, rotation, 60f, 16f / 9f, 0.1f);
            plain.Begin(eye, rotation, 60f, 16f / 9f, 0.1f);
            // Walls, floors and tilted boxes around the eye, some running through the near plane.
            for (int i = 0; i < 25; i++)
            {
                var m = Matrix4x4.CreateScale(R(0.05f, 12), R(0.05f, 5), R(0.05f, 12))
                    * Matrix4x4.CreateFromYawPitchRoll(R(-3, 3), i % 3 == 0 ? R(-3, 3) : 0, 0)
                    * Matrix4x4.CreateTranslation(eye + new Vector3(R(-12, 12), R(-3, 4), R(-12, 12)));
                fast.AddBox(m, Vector3.Zero, new Vector3(0.5f));
                plain.AddBox(m, Vector3.Zero, new Vector3(0.5f));
            }
            Assert.Equal(plain.Occluders, fast.Occluders);
            for (int y = 0; y < plain.Height; y++)
                for (int x = 0; x < plain.Width; x++)
                    Assert.True(BitConverter.SingleToInt32Bits(plain.DepthAt(x, y)) == BitConverter.SingleToInt32Bits(fast.DepthAt(x, y))
                        && plain.SamplesAt(x, y) == fast.SamplesAt(x, y), $"scene {scene}, pixel ({x}, {y})");
        }
    }
}
