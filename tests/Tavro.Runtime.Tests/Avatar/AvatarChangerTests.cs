/*
 * Walks a test rig's body in and out of a trigger station that swaps avatars, and checks which
 * model is worn, which one is previewed next and which entries count. The tests configure their
 * station through Station, step a few frames so that it has started, and then mostly use Visit for
 * one entry and exit. Model and Preview reduce the result to names, so a test can compare the pair
 * in one assertion. xUnit constructs the class anew for each test, so the rig, the worn model and
 * the station's index never carry over.
 */
using System.Numerics;
using Tavro.Engine.Animation;
using Tavro.Engine.Math;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;

namespace Tavro.Runtime.Tests.Avatar;

public sealed class AvatarChangerTests
{
    private readonly AvatarRig a = new();

    /// <summary>
    /// The flags and the list are set in the callback, which the rig runs while the station is
    /// still detached, so they are in place before the component joins the world. With no names
    /// given the list is empty, not null.
    /// </summary>
    private TAVROAvatarChanger Station(bool instantiateOnStart = false, bool triggerOnce = false, bool withBodies = false, params string[] avatars)
    {
        var templates = avatars.Select(name => a.Template(name, withBodies)).ToList<SceneObject?>();
        return a.Station(3f, c =>
        {
            c.avatarPrefabs = templates;
            c.instantiateOnStart = instantiateOnStart;
            c.triggerOnce = triggerOnce;
        });
    }

    /// <summary>Walks the body through the station's volume and back out.</summary>
    private void Visit()
    {
        // The box is 1 deep around z = 3 and so spans 2.5 to 3.5. Going back to 0 leaves it, which
        // makes the next visit a fresh entry.
        a.MoveTo(3f);
        a.MoveTo(0f);
    }

    /// <summary>
    /// A destroyed model counts as none, so a stale reference to a replaced figure cannot pass for
    /// the worn one.
    /// </summary>
    private string? Model => a.Avatar.playerModel is { IsDestroyed: false } m ? m.SceneObject.Name : null;

    private string? Preview(TAVROAvatarChanger c) => c.DisplayedAvatar?.Name;

    [Fact]
    public void Each_entry_hands_out_the_previewed_avatar_and_the_preview_moves_on()
    {
        var c = Station(avatars: ["A", "B", "C"]);
        a.Frames(2);
        Assert.Equal(("Visitor", "A"), (Model, Preview(c)));
        var seen = new List<(string?, string?)>();
        // Four entries over three avatars cover the wrap: after C is handed out, the fourth visit
        // gives A again.
        for (int i = 0; i < 4; i++)
        {
            Visit();
            seen.Add((Model, Preview(c)));
        }
        Assert.Equal([("A", "B"), ("B", "C"), ("C", "A"), ("A", "B")], seen);
        // A has been handed out twice by now, so a single child of that name shows that the first
        // copy was removed.
        Assert.Single(a.Rig.Body.Transform.Children, t => t.SceneObject.Name == "A");
        Assert.Null(a.World.FindByPath("/Body/Visitor"));
    }

    [Fact]
    public void Instantiate_on_start_dresses_the_visitor_before_the_first_entry()
    {
        var c = Station(instantiateOnStart: true, avatars: ["A", "B"]);
        a.Frames(2);
        Assert.Equal(("A", "B"), (Model, Preview(c)));
        // Dressing at start hands out A and moves the preview on, but is not an activation; the
        // first real entry then gives B.
        Assert.False(c.Activated);
        Visit();
        Assert.Equal(("B", "A"), (Model, Preview(c)));
    }

    [Fact]
    public void Trigger_once_counts_only_the_first_entry()
    {
        var c = Station(triggerOnce: true, avatars: ["A", "B", "C"]);
        a.Frames(2);
        Visit();
        Visit();
        Visit();
        Assert.Equal(("A", "B"), (Model, Preview(c)));
    }

    [Fact]
    public void An_empty_list_shows_nothing_and_an_entry_only_spends_the_station()
    {
        var c = Station(triggerOnce: true);
        a.Frames(2);
        Assert.Null(c.DisplayedAvatar);
        Visit();
        // The entry sets Activated even though there was nothing to hand out, and the visitor
        // keeps the old figure.
        Assert.Equal(("Visitor", true), (Model, c.Activated));
    }

    [Fact]
    public void The_new_model_takes_the_old_one_s_place_parent_and_pose()
    {
        var c = Station(avatars: ["A"]);
        var old = a.Figure.Transform;
        // Position, turn and scale all differ from the template root's defaults, so a model left
        // at its own pose would fail.
        old.LocalPosition = new Vector3(0, 0.2f, 0.1f);
        old.LocalRotation = Rotations.FromEuler(0, 30, 0);
        old.LocalScale = new Vector3(1.1f);
        a.Frames(2);
        Visit();
        var model = a.Avatar.playerModel!;
        Assert.Same(a.Rig.Body.Transform, model.Parent);
        Assert.Equal((new Vector3(0, 0.2f, 0.1f), new Vector3(1.1f)), (model.LocalPosition, model.LocalScale));
        Assert.Equal(30f, model.LocalEulerAngles.Y, 3);
        Assert.Same(model.SceneObject.GetComponent<Animator>(), a.Avatar.animator);
    }

    [Fact]
    public void A_collider_below_the_rig_counts_and_one_of_another_object_does_not()
    {
        var c = Station(avatars: ["A", "B"]);
        var stranger = a.Probe("Stranger", new Vector3(5, 1, 0));
        // A second rig without a body of its own: only its hand can enter.
        var rig = a.World.CreateObject("Hand Rig");
        rig.Transform.Position = new Vector3(-5, 0, 0);
        var avatar = rig.AddComponent<TAVROPlayerAvatar>();
        // The hand sits at height 1 under the arm, so moving only the rig's root to (0, 0, 3)
        // later carries it to (0, 1, 3), the centre of the station.
        a.Probe("Hand", new Vector3(0, 1, 0), a.World.CreateObject("Arm", rig.Transform).Transform);
        a.Frames(2);

        // The stranger has a body that triggers notice but no avatar above it, so the index stays
        // 0. It leaves again before the hand enters, which keeps the two cases apart.
        stranger.Transform.Position = new Vector3(0, 1, 3);
        a.Frames(2);
        stranger.Transform.Position = new Vector3(5, 1, 0);
        a.Frames(2);
        Assert.Equal(0, c.CurrentIndex);

        rig.Transform.Position = new Vector3(0, 0, 3);
        a.Frames(2);
        Assert.Equal(("A", 1), (avatar.playerModel?.SceneObject.Name, c.CurrentIndex));
        Assert.Same(rig.Transform, avatar.playerModel!.Parent);
        Assert.Equal("Visitor", Model);
    }

    [Fact]
    public void The_preview_neither_collides_nor_falls_and_turns_about_the_world_up()
    {
        var c = Station(withBodies: true, avatars: ["A"]);
        c.displayRotationSpeed = 90f;
        a.Frames(1);
        var preview = c.DisplayedAvatar!;
        float start = preview.Transform.EulerAngles.Y;
        // The search must include inactive objects: the template's part with the collider and body
        // is inactive, and Assert.All passes on an empty list.
        Assert.All(preview.GetComponentsInChildren<Collider>(includeInactive: true), col => Assert.False(col.Enabled));
        Assert.All(preview.GetComponentsInChildren<Rigidbody>(includeInactive: true), body => Assert.True(body.IsKinematic));
        Assert.True(preview.GetComponent<Animator>()!.Enabled);
        a.Frames(60);
        // Sixty frames at 90 degrees a second give 90 degrees when a frame lasts 1/60 second.
        Assert.Equal(90f, preview.Transform.EulerAngles.Y - start, 2);
        Assert.Equal(c.Transform.Position, preview.Transform.Position);
    }
}
