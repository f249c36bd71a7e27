/*
 * Checks the static player facade, which is never handed a player or a camera: it looks them up in
 * the world entered last. Each test therefore creates a world and keeps it entered until the
 * method ends, adds the objects it needs, calls the facade and compares the answer with the
 * objects themselves. Queries about the player depend on an object tagged "Player", while the view
 * queries need only a main camera. When either is missing, getters are expected to return neutral
 * values and setters to do nothing, without throwing.
 */
using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Math;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Player;

public sealed class PlayerFacadeTests
{
    private static World NewWorld() => TestWorlds.Create();

    /// <summary>
    /// The object is named "Visitor" on purpose unlike its tag, so a lookup by name would not find
    /// it. The two flags leave out the mover or the keyboard controller for tests of what the
    /// facade does without them.
    /// </summary>
    private static SceneObject AddPlayer(World world, Vector3 position, bool mover = true, bool controller = true)
    {
        var player = world.CreateObject("Visitor");
        player.Tag = "Player";
        player.Transform.Position = position;
        if (mover) player.AddComponent<CharacterMover>();
        if (controller) player.AddComponent<TAVROPlayerController>();
        return player;
    }

    /// <summary>
    /// Marks the camera as main, and the look tests expect GetCamera to return this very component.
    /// </summary>
    private static Camera AddCamera(World world, Vector3 position)
    {
        var o = world.CreateObject("Main Camera");
        o.Transform.Position = position;
        var camera = o.AddComponent<Camera>();
        camera.IsMain = true;
        return camera;
    }

    [Fact]
    public void Without_a_player_every_getter_falls_back_and_every_setter_does_nothing()
    {
        var world = NewWorld();
        // The facade answers for the world whose frame runs; outside a frame the test stands in for one.
        using var current = world.Enter();
        // An untagged bystander: it must not be taken for the player, and the end of the test
        // checks that no setter has touched it.
        var other = world.CreateObject("Marker");
        other.Transform.Position = new Vector3(3, 4, 0);
        Assert.False(TAVROPlayer.Exists());
        Assert.Null(TAVROPlayer.GetPlayer());
        Assert.Null(TAVROPlayer.GetTransform());
        Assert.Null(TAVROPlayer.GetCharacterController());
        Assert.Null(TAVROPlayer.GetController());
        Assert.Equal(Vector3.Zero, TAVROPlayer.GetPosition());
        Assert.Equal(0f, TAVROPlayer.GetX() + TAVROPlayer.GetY() + TAVROPlayer.GetZ());
        Assert.Equal(Quaternion.Identity, TAVROPlayer.GetRotation());
        Assert.Equal(Vector3.Zero, TAVROPlayer.GetEulerAngles());
        Assert.Equal(Vector3.UnitZ, TAVROPlayer.GetForward());
        Assert.Equal(Vector3.UnitX, TAVROPlayer.GetRight());
        Assert.Equal(Vector3.UnitY, TAVROPlayer.GetUp());
        Assert.Equal(Vector3.One, TAVROPlayer.GetScale());
        Assert.Equal("", TAVROPlayer.GetName());
        Assert.False(TAVROPlayer.IsGrounded());
        Assert.False(TAVROPlayer.IsMovementEnabled());
        // Without a player the distance is measured from the zero position that GetPosition falls
        // back to, so (3, 4, 0) is 5 m away. A null target gives 0.
        Assert.Equal(5f, TAVROPlayer.GetDistance(new Vector3(3, 4, 0)));
        Assert.Equal(5f, TAVROPlayer.GetDistance(other.Transform));
        Assert.Equal(0f, TAVROPlayer.GetDistance((Transform?)null));

        // None of these may throw, nor fall through to some other object in the world.
        TAVROPlayer.SetPosition(Vector3.One);
        TAVROPlayer.Teleport(1, 2, 3);
        TAVROPlayer.Translate(Vector3.One);
        TAVROPlayer.SetRotation(new Vector3(0, 90, 0));
        TAVROPlayer.LookAt(Vector3.One);
        TAVROPlayer.SetActive(false);
        TAVROPlayer.EnableMovement(true);
        TAVROPlayer.DestroyPlayer();
        Assert.Equal(new Vector3(3, 4, 0), other.Transform.Position);
        Assert.True(other.ActiveSelf);
    }

    [Fact]
    public void Getters_read_the_player_as_it_is_now()
    {
        var world = NewWorld();
        using var current = world.Enter();
        var player = AddPlayer(world, new Vector3(1, 2, 3));
        player.Transform.EulerAngles = new Vector3(0, 90, 0);
        Assert.True(TAVROPlayer.Exists());
        Assert.Same(player, TAVROPlayer.GetPlayer());
        Assert.Equal("Visitor", TAVROPlayer.GetName());
        Assert.Equal(new Vector3(1, 2, 3), TAVROPlayer.GetPosition());
        Assert.Equal(2f, TAVROPlayer.GetY());
        // A yaw of 90° turns forward from +z to +x and right from +x to −z.
        Assert.True(Vector3.Distance(Vector3.UnitX, TAVROPlayer.GetForward()) < 1e-5f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, TAVROPlayer.GetRight()) < 1e-5f);
        Assert.Equal(90f, TAVROPlayer.GetEulerAngles().Y, 3);
        Assert.Same(player.GetComponent<CharacterMover>(), TAVROPlayer.GetCharacterController());
        Assert.Equal(2f, TAVROPlayer.GetDistance(new Vector3(1, 2, 5)));

        // Moved behind the facade's back: the next getter has to read the transform again, not
        // return a remembered position.
        player.Transform.Position = Vector3.Zero;
        Assert.Equal(Vector3.Zero, TAVROPlayer.GetPosition());
    }

    [Fact]
    public void Teleport_switches_the_mover_off_and_on_and_the_next_move_starts_there()
    {
        var world = NewWorld();
        using var current = world.Enter();
        var player = AddPlayer(world, Vector3.Zero, controller: false);
        var mover = player.GetComponent<CharacterMover>()!;
        TAVROPlayer.Teleport(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.Position);
        Assert.True(mover.Enabled);
        // The mover must continue from the teleported position: (1, 2, 3) plus 1 m along z is (1,
        // 2, 4). A mover that kept its old place would pull the body back towards the origin.
        mover.Move(new Vector3(0, 0, 1));
        Assert.Equal(new Vector3(1, 2, 4), player.Transform.Position);
        // The ray runs at y = 3, 1 m above the body's origin, and no frame has been stepped, so
        // the physics query must already see the capsule where the move left it.
        Assert.True(world.Physics.Raycast(new Vector3(1, 3, 0), Vector3.UnitZ, 10, out var hit), "the capsule is found at the new place");
        Assert.Same(mover, hit.Collider);
    }

    [Fact]
    public void Translate_moves_along_world_axes_whatever_the_rotation()
    {
        var world = NewWorld();
        using var current = world.Enter();
        var player = AddPlayer(world, Vector3.Zero);
        // With this yaw a move along the body's own z axis would end at (1, 0, 0), so the expected
        // (0, 0, 1) tells world axes from local ones.
        player.Transform.EulerAngles = new Vector3(0, 90, 0);
        TAVROPlayer.Translate(new Vector3(0, 0, 1));
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), player.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void SetRotation_and_LookAt_turn_the_player()
    {
        var world = NewWorld();
        using var current = world.Enter();
        var player = AddPlayer(world, Vector3.Zero);
        TAVROPlayer.SetRotation(new Vector3(0, 180, 0));
        Assert.True(Vector3.Distance(-Vector3.UnitZ, player.Transform.Forward) < 1e-5f);
        // The target lies as far up as it lies sideways, so the player has to pitch by 45° and not
        // merely turn about the vertical.
        TAVROPlayer.LookAt(new Vector3(5, 5, 0));
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 1, 0)), player.Transform.Forward) < 1e-5f);
        Assert.True(player.Transform.Up.Y > 0f, "world up stays up");
    }

    [Fact]
    public void SetActive_false_makes_the_player_unfindable()
    {
        var world = NewWorld();
        using var current = world.Enter();
        var player = AddPlayer(world, Vector3.Zero);
        TAVROPlayer.SetActive(false);
        Assert.False(TAVROPlayer.Exists());
        // This call finds no player and so does nothing. Code that hides the player through the
        // facade needs its own reference to show it again.
        TAVROPlayer.SetActive(true);
        Assert.False(player.ActiveSelf, "the facade cannot find an inactive player to switch back on");
    }

    [Fact]
    public void DestroyPlayer_takes_effect_at_the_end_of_the_frame()
    {
        var world = NewWorld();
        using var current = world.Enter();
        AddPlayer(world, Vector3.Zero);
        TAVROPlayer.DestroyPlayer();
        // Destruction is deferred: for the rest of the frame the player can still be found, and
        // the step that follows removes it.
        Assert.True(TAVROPlayer.Exists());
        world.Step(1 / 60f);
        Assert.False(TAVROPlayer.Exists());
    }

    [Fact]
    public void EnableMovement_reaches_only_the_keyboard_controller()
    {
        var world = NewWorld();
        using var current = world.Enter();
        var player = AddPlayer(world, Vector3.Zero);
        Assert.True(TAVROPlayer.IsMovementEnabled());
        TAVROPlayer.EnableMovement(false);
        // The switch is the controller component's own Enabled flag, so the player object itself
        // stays active.
        Assert.False(player.GetComponent<TAVROPlayerController>()!.Enabled);
        Assert.False(TAVROPlayer.IsMovementEnabled());

        var world2 = NewWorld();
        // Entered while the first world is still entered, so the facade now answers for world2.
        // The using declarations are disposed in reverse order, which leaves the inner world
        // first.
        using var current2 = world2.Enter();
        var avatarBody = AddPlayer(world2, Vector3.Zero, controller: false);
        var avatar = avatarBody.AddComponent<TAVROAvatarPlayerController>();
        TAVROPlayer.EnableMovement(false);
        Assert.True(avatar.Enabled, "the avatar controller is not the facade's to switch");
        // With no keyboard controller on the player the answer is false, although the avatar
        // controller is still enabled.
        Assert.False(TAVROPlayer.IsMovementEnabled());
    }

    [Fact]
    public void GetScale_reports_the_local_scale_only()
    {
        var world = NewWorld();
        using var current = world.Enter();
        var parent = world.CreateObject("Big");
        parent.Transform.LocalScale = new Vector3(3, 3, 3);
        var player = AddPlayer(world, Vector3.Zero);
        // Without keeping the world pose, the parent's scale of 3 is not divided out of the child.
        // The combined scale would be 6, so the expected 2 can only be the local one.
        player.Transform.SetParent(parent.Transform, keepWorldPose: false);
        player.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(new Vector3(2, 2, 2), TAVROPlayer.GetScale());
    }

    [Fact]
    public void IsGrounded_reads_the_mover()
    {
        var world = NewWorld();
        using var current = world.Enter();
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var player = AddPlayer(world, new Vector3(0, 0.5f, 0), controller: false);
        // The floor's top is at y = 0 and the body 0.5 m above it, so a 1 m move down must be
        // stopped by the floor, and that contact makes the mover grounded.
        player.GetComponent<CharacterMover>()!.Move(new Vector3(0, -1, 0));
        Assert.True(TAVROPlayer.IsGrounded());
        var bare = NewWorld();
        using var currentBare = bare.Enter();
        // A player without a mover has nothing to ask, and the answer is false.
        AddPlayer(bare, Vector3.Zero, mover: false);
        Assert.False(TAVROPlayer.IsGrounded());
    }

    [Fact]
    public void Without_a_main_camera_the_view_operations_fall_back()
    {
        var world = NewWorld();
        using var current = world.Enter();
        // A player is present, so the fallbacks below come from the missing camera alone.
        AddPlayer(world, Vector3.Zero);
        var wall = world.CreateObject("Wall");
        wall.AddComponent<BoxCollider>();
        Assert.Null(TAVROPlayer.GetCamera());
        var ray = TAVROPlayer.GetViewRay();
        Assert.Equal(Vector3.Zero, ray.Origin);
        // The fallback ray has no direction at all, while GetCameraForward falls back to +z.
        // Callers that go on to use the ray have to expect a zero vector.
        Assert.Equal(Vector3.Zero, ray.Direction);
        Assert.False(TAVROPlayer.GetLookHit(out _));
        Assert.Null(TAVROPlayer.GetLookObject());
        Assert.False(TAVROPlayer.IsLookingAt(wall));
        Assert.Equal(Vector3.UnitZ, TAVROPlayer.GetCameraForward());
        Assert.Equal(Vector3.Zero, TAVROPlayer.GetCameraPosition());
    }

    [Theory]
    [InlineData(50f, 100f, true)]
    [InlineData(150f, 100f, false)]  // beyond the default distance
    [InlineData(150f, 200f, true)]
    public void Look_queries_cast_the_centre_ray_up_to_the_distance(float wallZ, float maxDistance, bool hits)
    {
        var world = NewWorld();
        using var current = world.Enter();
        // No player is added: the look queries work from the camera alone.
        var camera = AddCamera(world, Vector3.Zero);
        var wall = world.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, wallZ);
        wall.AddComponent<BoxCollider>();
        Assert.Same(camera, TAVROPlayer.GetCamera());
        Assert.Equal(hits, TAVROPlayer.GetLookHit(out var hit, maxDistance));
        // The box is centred on wallZ and 1 m deep, so its near face is half a metre closer: 49.5
        // for a wall at 50.
        if (hits) Assert.Equal(wallZ - 0.5f, hit.Point.Z, 3);
        Assert.Equal(hits, TAVROPlayer.IsLookingAt(wall, maxDistance));
        Assert.Equal(hits ? wall : null, TAVROPlayer.GetLookObject(maxDistance));
        Assert.Equal(Vector3.Zero, TAVROPlayer.GetCameraPosition());
        if (maxDistance == 100f)
        {
            // The same answers with the distance left out: the default is 100 m.
            Assert.Equal(hits, TAVROPlayer.GetLookHit(out _));
            Assert.Equal(hits ? wall : null, TAVROPlayer.GetLookObject());
            Assert.Equal(hits, TAVROPlayer.IsLookingAt(wall));
        }
    }

    [Fact]
    public void IsLookingAt_needs_the_very_object_and_a_target()
    {
        var world = NewWorld();
        using var current = world.Enter();
        AddCamera(world, Vector3.Zero);
        var parent = world.CreateObject("Frame");
        var child = world.CreateObject("Picture", parent.Transform);
        child.Transform.Position = new Vector3(0, 0, 5);
        child.AddComponent<BoxCollider>();
        Assert.False(TAVROPlayer.IsLookingAt(null));
        // The ray does hit something inside the frame, but the hit counts for the object that
        // carries the collider and not for its parents.
        Assert.False(TAVROPlayer.IsLookingAt(parent), "the child's collider names the child");
        Assert.True(TAVROPlayer.IsLookingAt(child));
    }

    [Fact]
    public void The_view_ray_starts_at_the_near_plane_along_the_camera()
    {
        var world = NewWorld();
        using var current = world.Enter();
        var camera = AddCamera(world, new Vector3(0, 2, 0));
        camera.Transform.EulerAngles = new Vector3(0, 90, 0);
        var ray = TAVROPlayer.GetViewRay();
        Assert.True(Vector3.Distance(Vector3.UnitX, ray.Direction) < 1e-5f);
        // Facing +x from (0, 2, 0), the near plane's centre lies NearClip metres along x, at
        // unchanged height.
        Assert.True(Vector3.Distance(new Vector3(camera.NearClip, 2, 0), ray.Origin) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, TAVROPlayer.GetCameraForward()) < 1e-5f);
        Assert.Equal(0f, Rotations.Angle(ray.Direction, TAVROPlayer.GetCameraForward()), 2);
    }
}
