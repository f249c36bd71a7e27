using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;

namespace Tavro.Engine.Tests.Rendering;

public sealed class LightBlockersTests
{
    private static readonly Vector3 NextRoomLamp = new(0, 3.6f, 18.2f);

    private static Bounds BoxBounds(Vector3 centre, Vector3 size) => new(centre, size * 0.5f);

    /// <summary>A room 12 m square (x -6..6, z 0.2..12.2) with a wall on its north side holding a 3 m door, the next room beyond.</summary>
    private static LightBlockers Room()
    {
        var blockers = new LightBlockers();
        void Add(Vector3 centre, Vector3 size) =>
            blockers.Add(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), BoxBounds(centre, size));
        Add(new Vector3(0, -0.1f, 6.2f), new Vector3(12, 0.2f, 12));      // floor
        Add(new Vector3(6.1f, 2, 6.2f), new Vector3(0.2f, 4, 12));        // east wall
        Add(new Vector3(-3.75f, 2, 12.3f), new Vector3(4.5f, 4, 0.2f));   // door wall, left of the door
        Add(new Vector3(3.75f, 2, 12.3f), new Vector3(4.5f, 4, 0.2f));    // and right of it
        return blockers;
    }

    public static TheoryData<string, Vector3, Vector3, bool> Surfaces => new()
    {
        { "this room's east wall, behind the door wall from the lamp", new Vector3(6.1f, 2, 6.2f), new Vector3(0.2f, 4, 12), true },
        { "a picture on this room's side of the door wall", new Vector3(3.75f, 1.7f, 12.15f), new Vector3(1, 0.8f, 0.05f), true },
        { "a picture on the lamp's side of the door wall", new Vector3(3.75f, 1.7f, 12.45f), new Vector3(1, 0.8f, 0.05f), false },
        { "this room's floor, lit through the door", new Vector3(0, -0.1f, 6.2f), new Vector3(12, 0.2f, 12), false },
        { "a plinth in the door's light", new Vector3(0, 0.5f, 9), new Vector3(0.6f, 1, 0.6f), false },
        { "the door wall itself, whose far face the lamp lights", new Vector3(3.75f, 2, 12.3f), new Vector3(4.5f, 4, 0.2f), false },
        { "a plinth in the room's corner, behind the wall to the right of the door", new Vector3(5, 0.5f, 11), new Vector3(0.6f, 1, 0.6f), true },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void A_surface_is_shadowed_only_when_one_blocker_hides_all_of_it_from_the_lamp(string what, Vector3 centre, Vector3 size, bool blocked) =>
        Assert.True(Room().Blocks(NextRoomLamp, BoxBounds(centre, size)) == blocked, what);

    [Theory]
    [InlineData(-2.3f, false)]   // its far corner, beside the door's edge, in the door's light
    [InlineData(-2.45f, true)]   // all of it behind the wall left of the door
    public void A_box_in_the_next_room_seen_through_the_door_by_one_corner_keeps_the_light(float east, bool blocked)
    {
        var lamp = new Vector3(0, 3.6f, 6);
        Assert.Equal(blocked, Room().Blocks(lamp, Bounds.FromMinMax(new(-3.2f, 0, 13), new(east, 1, 16))));
    }

    [Fact]
    public void A_lamp_inside_a_blocker_is_not_blocked_by_it_and_no_blockers_block_nothing()
    {
        var fitting = new LightBlockers();
        fitting.Add(Matrix4x4.CreateScale(0.4f) * Matrix4x4.CreateTranslation(0, 3.8f, 0), BoxBounds(new Vector3(0, 3.8f, 0), new Vector3(0.4f)));
        Assert.False(fitting.Blocks(new Vector3(0, 3.8f, 0), BoxBounds(new Vector3(0, 0, 0), Vector3.One)));
        Assert.False(new LightBlockers().Blocks(NextRoomLamp, BoxBounds(new Vector3(6.1f, 2, 6.2f), new Vector3(0.2f, 4, 12))));
    }

    private static void AddBox(LightBlockers blockers, Vector3 min, Vector3 max)
    {
        var b = Bounds.FromMinMax(min, max);
        blockers.Add(Matrix4x4.CreateScale(b.Extents * 2) * Matrix4x4.CreateTranslation(b.Center), b);
    }

    // Where three rooms meet: a hall (x -6..6, z -12..0) with a door north into a gallery (z 0.2..12.2), whose west wall has
    // a door (z 7.8..10.2) into a side room (x -18.2..-6.2). Walls 0.2 thick, 4 high; the doors 3 high.
    private static readonly (Vector3 Min, Vector3 Max)[] ThreeRooms =
    [
        (new(-6.2f, 0, -12), new(-6, 4, 0)),          // hall, west wall
        (new(-6.2f, 0, 0), new(-1.5f, 4, 0.2f)),      // hall's north wall, west of its door
        (new(1.5f, 0, 0), new(6.2f, 4, 0.2f)),        // and east of it
        (new(-1.5f, 3, 0), new(1.5f, 4, 0.2f)),       // its lintel
        (new(-6.2f, 0, 0.2f), new(-6, 4, 7.8f)),      // gallery, west wall south of its door
        (new(-6.2f, 0, 10.2f), new(-6, 4, 12.2f)),    // north of it
        (new(-6.2f, 3, 7.8f), new(-6, 4, 10.2f)),     // its lintel
        (new(-18.4f, 0, 0), new(-6.2f, 4, 0.2f)),     // side room, south wall
    ];

    private static readonly Vector3 SideRoomLamp = new(-12.2f, 3.6f, 6.2f);

    private static LightBlockers Walls(params int[] which)
    {
        var blockers = new LightBlockers();
        foreach (var i in which) AddBox(blockers, ThreeRooms[i].Min, ThreeRooms[i].Max);
        return blockers;
    }

    private static LightBlockers AllWalls() => Walls(Enumerable.Range(0, ThreeRooms.Length).ToArray());

    public static TheoryData<string, Vector3, Vector3, bool> SideRoomLampOn => new()
    {
        // No single wall hides all of the hall's floor from it: the rays to its far corners cross where walls meet.
        { "the hall's floor", new(-6, 0, -12), new(6, 0, 0), true },
        { "the hall's ceiling", new(-6, 4, -12), new(6, 4, 0), true },
        { "the hall's east wall", new(6, 0, -12), new(6, 4, 0), true },
        { "the gallery's floor, lit through the side door", new(-6, 0, 0.2f), new(6, 0, 12.2f), false },
        { "a patch of the gallery's floor in the side door's light", new(-5, 0, 8), new(-4, 0, 9), false },
        { "a patch of the gallery's floor in the lee of the wall south of the door", new(-5.9f, 0, 0.5f), new(-5.5f, 0, 1), true },
        { "the hall's floor by its door, seen from the side door's lintel", new(-1, 0, -1), new(1, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(SideRoomLampOn))]
    public void Walls_that_meet_hide_as_one_but_no_door_between_them_is_closed(string what, Vector3 min, Vector3 max, bool blocked) =>
        Assert.True(AllWalls().Blocks(SideRoomLamp, Bounds.FromMinMax(min, max)) == blocked, what);

    [Fact]
    public void A_lamp_in_the_gallery_still_lights_the_hall_through_its_door()
    {
        var lamp = new Vector3(0, 3.8f, 3.5f);
        Assert.False(AllWalls().Blocks(lamp, Bounds.FromMinMax(new(-6, 0, -12), new(6, 0, 0))));
        Assert.True(AllWalls().Blocks(lamp, Bounds.FromMinMax(new(-6, 0, -3), new(-6, 4, -0.5f))));
    }

    [Fact]
    public void The_hall_floor_is_hidden_only_by_the_walls_that_meet_together()
    {
        var floor = Bounds.FromMinMax(new(-6, 0, -12), new(6, 0, 0));
        // Each of the three alone, or any two: rays to some corner miss the box (or boxes) there.
        foreach (var set in new[] { new[] { 0 }, new[] { 1 }, new[] { 4 }, new[] { 0, 1 }, new[] { 1, 4 }, new[] { 0, 4 } })
            Assert.False(Walls(set).Blocks(SideRoomLamp, floor), string.Join(",", set));
        Assert.True(Walls(0, 1, 4).Blocks(SideRoomLamp, floor));
    }

    [Fact]
    public void Walls_added_after_a_question_are_joined_for_the_next_and_cleared_ones_are_gone()
    {
        var floor = Bounds.FromMinMax(new(-6, 0, -12), new(6, 0, 0));
        var blockers = Walls(0, 1);
        Assert.False(blockers.Blocks(SideRoomLamp, floor));
        AddBox(blockers, ThreeRooms[4].Min, ThreeRooms[4].Max);
        Assert.True(blockers.Blocks(SideRoomLamp, floor));
        Assert.Equal(3, blockers.Count);
        // The same walls again keep their answer; one of them moved (a gap opened between it and the rest) does not.
        blockers.Clear();
        foreach (var i in new[] { 0, 1, 4 }) AddBox(blockers, ThreeRooms[i].Min, ThreeRooms[i].Max);
        Assert.True(blockers.Blocks(SideRoomLamp, floor));
        blockers.Clear();
        foreach (var i in new[] { 0, 1 }) AddBox(blockers, ThreeRooms[i].Min, ThreeRooms[i].Max);
        AddBox(blockers, ThreeRooms[4].Min + Vector3.UnitZ, ThreeRooms[4].Max + Vector3.UnitZ);
        Assert.False(blockers.Blocks(SideRoomLamp, floor));
        blockers.Clear();
        Assert.False(blockers.Blocks(SideRoomLamp, floor));
        Assert.Equal(0, blockers.Joined);
    }

    public static TheoryData<string, Vector3, Vector3> NotJoined => new()
    {
        { "a slit of a centimetre between the walls", new(-6.2f, 0, 0.21f), new(-6, 4, 7.8f) },
        { "a wall that only meets the other along an edge", new(-6.4f, 0, 0.2f), new(-6.2f, 4, 7.8f) },
    };

    [Theory]
    [MemberData(nameof(NotJoined))]
    public void Walls_that_leave_a_gap_or_meet_only_along_an_edge_are_not_joined(string what, Vector3 min, Vector3 max)
    {
        var blockers = Walls(0, 1);
        AddBox(blockers, min, max);
        Assert.False(blockers.Blocks(SideRoomLamp, Bounds.FromMinMax(new(-6, 0, -12), new(6, 0, 0))), what);
    }

    [Theory]
    [InlineData(0.05f, 0f)]   // turned a little about y
    [InlineData(0f, 0.3f)]    // square, but given with a looser box than its own
    public void A_wall_is_joined_only_by_its_own_box(float turn, float looser)
    {
        // The gallery's wall south of the door: a world box wider than the wall, joined by, would close gaps the wall leaves.
        var blockers = Walls(0, 1);
        var wall = Bounds.FromMinMax(ThreeRooms[4].Min, ThreeRooms[4].Max);
        var carried = Matrix4x4.CreateScale(wall.Extents * 2) * Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(wall.Center);
        var given = Bounds.Transformed(Vector3.Zero, new Vector3(0.5f), carried);
        blockers.Add(carried, given with { Extents = given.Extents + new Vector3(looser) });
        blockers.Blocks(SideRoomLamp, Bounds.FromMinMax(new(-6, 0, -12), new(6, 0, 0)));
        Assert.Equal(1, blockers.Joined);  // the hall's west wall and the north wall's end only
    }

    [Theory]
    [InlineData(1f, 0)]     // a plinth 1 m high on the floor: only slabs are joined, it would gain nothing
    [InlineData(0.2f, 1)]   // a slab on it (a raised floor's edge), joined through the floor
    public void Only_slabs_are_joined(float height, int joined)
    {
        var blockers = new LightBlockers();
        AddBox(blockers, new(-6, -0.2f, -6), new(6, 0, 6));
        AddBox(blockers, new(-0.3f, 0, -0.3f), new(0.3f, height, 0.3f));
        Assert.Equal(joined, blockers.Joined);
    }

    [Fact]
    public void What_the_walls_are_said_to_hide_is_hidden_from_every_ray_and_joined_walls_hide_more()
    {
        // Lamps and boxes anywhere in and around the three rooms; a box said to be hidden must have no point of its
        // sides in sight of the lamp past the walls themselves (sampled on a grid).
        var random = new Random(15);
        var joined = AllWalls();
        int hidden = 0, byJoinedOnly = 0;
        for (int n = 0; n < 3000; n++)
        {
            var lamp = new Vector3(Next(random, -18, 6), Next(random, 0.1f, 3.9f), Next(random, -12, 12.2f));
            var centre = new Vector3(Next(random, -18, 6), Next(random, 0, 4), Next(random, -12, 12.2f));
            var half = new Vector3(Next(random, 0, 3), Next(random, 0, 1), Next(random, 0, 3));
            var box = new Bounds(centre, half);
            if (!joined.Blocks(lamp, box)) continue;
            hidden++;
            Assert.False(AnySideInSight(lamp, box), $"lamp {lamp}, box {box.Min}..{box.Max}");
            bool alone = false;
            for (int i = 0; i < ThreeRooms.Length && !alone; i++) alone = Walls(i).Blocks(lamp, box);
            if (!alone) byJoinedOnly++;
        }
        Assert.True(hidden > 100 && byJoinedOnly > 10, $"{hidden} hidden, {byJoinedOnly} only by joined walls");
    }

    private static float Next(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);

    private static bool AnySideInSight(Vector3 lamp, in Bounds box)
    {
        const int N = 8;
        var min = box.Min;
        var size = box.Max - box.Min;
        for (int i = 0; i <= N; i++)
            for (int j = 0; j <= N; j++)
                for (int k = 0; k <= N; k++)
                {
                    if (i % N != 0 && j % N != 0 && k % N != 0) continue;
                    var p = min + size * new Vector3(i, j, k) / N;
                    bool seen = true;
                    foreach (var (wMin, wMax) in ThreeRooms)
                    {
                        // A point within a wall is never seen.
                        if (Vector3.Clamp(p, wMin, wMax) == p || SegmentEnters(lamp, p, wMin, wMax)) { seen = false; break; }
                    }
                    if (seen) return true;
                }
        return false;
    }

    private static bool SegmentEnters(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float enter = 0, exit = 1;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis], d = b[axis] - a[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o <= min[axis] || o >= max[axis]) return false;
                continue;
            }
            float t0 = (min[axis] - o) / d, t1 = (max[axis] - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
        }
        // Through the wall's inside, not along its face.
        return exit - enter > 1e-4f;
    }
}
