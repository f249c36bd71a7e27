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

    [Fact]
    public void A_lamp_inside_a_blocker_is_not_blocked_by_it_and_no_blockers_block_nothing()
    {
        var fitting = new LightBlockers();
        fitting.Add(Matrix4x4.CreateScale(0.4f) * Matrix4x4.CreateTranslation(0, 3.8f, 0), BoxBounds(new Vector3(0, 3.8f, 0), new Vector3(0.4f)));
        Assert.False(fitting.Blocks(new Vector3(0, 3.8f, 0), BoxBounds(new Vector3(0, 0, 0), Vector3.One)));
        Assert.False(new LightBlockers().Blocks(NextRoomLamp, BoxBounds(new Vector3(6.1f, 2, 6.2f), new Vector3(0.2f, 4, 12))));
    }
}
