/*
 * Checks the teleporter pad, which sends a body with the right tag to a destination object and
 * runs onEnter. Each scene is inline JSON, and the visitor is walked along z by WalkTo, which
 * moves the body and then steps a frame so that the pad can notice it; further steps let the
 * arrival settle before positions are compared. The cases cover a normal trip, pads that lead onto
 * each other, pads that must do nothing, and a body without a mover.
 */
using System.Numerics;
using Tavro.Engine.Physics;
using Tavro.Engine.Platform;

namespace Tavro.Runtime.Tests.Information;

public sealed class TeleporterTests
{
    /// <summary>
    /// Each arrival point lies 1 m from the pad on its side, north at z = 21 against 20 and south
    /// at 4 against 5, so a visitor is not set down in the middle of a pad.
    /// </summary>
    private const string Pair = """
        { "name": "Arrivals", "children": [
            { "name": "North", "position": [20, 0, 21] },
            { "name": "South", "position": [0, 0, 4] } ] },
        { "template": "templates/teleporter.json", "name": "South Pad", "position": [0, 0, 5],
          "components": [ { "type": "TAVROTeleporter", "destination": "/Arrivals/North" } ] },
        { "template": "templates/teleporter.json", "name": "North Pad", "position": [20, 0, 20],
          "components": [ { "type": "TAVROTeleporter", "destination": "/Arrivals/South" } ] }
        """;

    private static void WalkTo(InfoScene s, float z)
    {
        var mover = s.Mover;
        // Move takes a difference, so the target is turned into one: from z = 4 to 5 it is 1. The
        // x stays as it is, which lets the same helper walk the visitor around either pad.
        mover.Move(new Vector3(0, 0, z - mover.Transform.Position.Z));
        s.Step();
    }

    [Fact]
    public void Stepping_on_the_pad_lands_the_body_grounded_at_the_destination_facing_as_before()
    {
        var s = new InfoScene(Pair);
        int arrivals = 0;
        s.Get<TAVROTeleporter>("/South Pad").onEnter.AddListener(() => arrivals++);
        // A turn of 30 degrees differs from the default, so a teleport that reset the rotation
        // would be seen.
        s.Player.Transform.EulerAngles = new Vector3(0, 30, 0);
        var facing = s.Player.Transform.Rotation;
        s.Step();

        WalkTo(s, 5);
        s.Step(3);

        var p = s.Player.Transform.Position;
        Assert.InRange(Vector3.Distance(new Vector3(20, 0, 21), p), 0, 0.05f);
        Assert.True(s.Mover.IsGrounded, "grounded on arrival");
        Assert.Equal(facing, s.Player.Transform.Rotation);
        Assert.Equal(1, arrivals);
    }

    [Fact]
    public void A_visitor_set_down_on_the_other_pad_is_not_sent_back_until_stepping_off_and_on()
    {
        // The north pad's destination lies on the south pad, and the other way round.
        var s = new InfoScene("""
            { "name": "On South", "position": [0, 0, 5] }, { "name": "On North", "position": [20, 0, 20] },
            { "template": "templates/teleporter.json", "name": "South Pad", "position": [0, 0, 5], "components": [ { "type": "TAVROTeleporter", "destination": "/On North" } ] },
            { "template": "templates/teleporter.json", "name": "North Pad", "position": [20, 0, 20], "components": [ { "type": "TAVROTeleporter", "destination": "/On South" } ] }
            """);
        s.Step();
        WalkTo(s, 5);
        // The visitor stands on the north pad for ten frames, long enough for a pad that reacts to
        // presence instead of entry to send the body back.
        s.Step(10);
        Assert.InRange(Vector3.Distance(new Vector3(20, 0, 20), s.Player.Transform.Position), 0, 0.05f);

        // Walks 3 m off the pad and then back onto it, which counts as a new entry.
        WalkTo(s, 23);
        WalkTo(s, 20);
        s.Step(2);
        Assert.InRange(Vector3.Distance(new Vector3(0, 0, 5), s.Player.Transform.Position), 0, 0.05f);
    }

    [Fact]
    public void Another_tag_or_no_destination_sends_nobody_and_runs_nothing()
    {
        // The first pad has the matching tag but no destination; the second has a destination but
        // answers to another tag.
        var s = new InfoScene("""
            { "template": "templates/teleporter.json", "name": "Pad", "position": [0, 0, 5] },
            { "name": "Elsewhere", "position": [9, 0, 9] },
            { "template": "templates/teleporter.json", "name": "Staff Pad", "position": [0, 0, 9], "components": [ { "type": "TAVROTeleporter", "destination": "/Elsewhere", "playerTag": "Staff" } ] }
            """);
        int runs = 0;
        s.Get<TAVROTeleporter>("/Pad").onEnter.AddListener(() => runs++);
        s.Get<TAVROTeleporter>("/Staff Pad").onEnter.AddListener(() => runs++);
        s.Step();
        WalkTo(s, 5);
        s.Step();
        Assert.Equal(5f, s.Player.Transform.Position.Z, 3);
        WalkTo(s, 9);
        s.Step();
        Assert.Equal(9f, s.Player.Transform.Position.Z, 3);
        Assert.Equal(0, runs);
        // Only the missing destination is worth a warning, and it is given once.
        Assert.Single(s.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'/Pad'") && e.Message.Contains("\"destination\""));
    }

    [Fact]
    public void A_body_without_a_mover_is_moved_by_its_position()
    {
        var s = new InfoScene("""
            { "name": "There", "position": [7, 0.5, 7] },
            { "name": "Cart", "tag": "Player", "position": [0, 0.5, 0], "components": [ { "type": "SphereCollider", "Radius": 0.3 }, { "type": "Rigidbody", "IsKinematic": true } ] },
            { "template": "templates/teleporter.json", "name": "Pad", "position": [0, 0, 3], "components": [ { "type": "TAVROTeleporter", "destination": "/There" } ] }
            """, withPlayer: false);
        s.Step();
        // The cart has a kinematic body and no mover, so it is put on the pad through its
        // transform, and the teleporter has to move it the same way.
        s.Object("/Cart").Transform.Position = new Vector3(0, 0.5f, 3);
        s.Step(2);
        Assert.Equal(new Vector3(7, 0.5f, 7), s.Object("/Cart").Transform.Position);
    }
}
