/*
 * Drives a World with a simulated headset, scripted input or both, one fixed step at a time, and
 * checks what comes out at the far end: control values, poses, turns, UI clicks and log warnings.
 * Device state is set between steps and takes effect in the next World.Step, so each test follows
 * the pattern set, step, assert. Two helpers build the shared scenes: TurnRig a rig with an
 * off-centre head, Panel a world-space canvas with a button in the path of a ray along +z. The
 * parsing and loading tests need no device; they check that bad pose lines and bindings are
 * reported with their place in the file.
 */
using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Math;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.UI;
using Tavro.Engine.XR;

namespace Tavro.Engine.Tests.XR;

public sealed class SimulatedHeadsetTests
{
    /// <summary>
    /// Sixty steps make one second of world time, which the turn tests rely on.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Two sources report the same controls in one frame. A button counts as pressed if either
    /// source presses it, and a stick takes one source's whole vector: (0.5, 0) beats (0, 0.2),
    /// while a sum or a maximum per axis would have read (0.5, 0.2).
    /// </summary>
    [Fact]
    public void The_device_feeds_every_button_and_stick_and_a_script_adds_to_it_in_the_same_frame()
    {
        var world = new World();
        var device = new SimulatedXRDevice();
        var script = new ScriptedInput();
        world.Input.AddSource(device);
        world.Input.AddSource(script);
        device.Left.Grip = true;
        device.Right.Stick = new Vector2(0.5f, 0);
        script.SetControl("vr.right.trigger", true);
        script.SetControl("vr.left.grip", false);        // does not cancel the device's press
        script.SetControl("vr.right.stick", false, new Vector2(0, 0.2f));
        world.Step(Dt);
        Assert.True(world.Input.IsControlPressed("vr.left.grip"));
        Assert.True(world.Input.IsControlPressed("vr.right.trigger"));
        Assert.True(world.Input.WasControlPressed("vr.right.trigger"));
        Assert.Equal(new Vector2(0.5f, 0), world.Input.ReadControl2("vr.right.stick"));   // the larger value wins
        Assert.False(world.Input.IsControlPressed("vr.left.secondary"));
        // The release has to show in the very next step, even though the script still has its own
        // entry for the same grip. The trigger gets no new press in this step, so
        // WasControlPressed must have fallen back to false.
        device.Left.Grip = false;
        world.Step(Dt);
        Assert.False(world.Input.IsControlPressed("vr.left.grip"), "last frame's value does not linger");
        Assert.False(world.Input.WasControlPressed("vr.right.trigger"));
    }

    /// <summary>
    /// The hand hangs under an offset 1.6 up, and the driver writes the local pose. A device pose
    /// of (0.1, 0, 0.5) therefore puts the hand at (0.1, 1.6, 0.5) in the world.
    /// </summary>
    [Fact]
    public void A_pose_driver_keeps_the_scene_pose_until_the_device_reports_one_and_applies_it_before_behaviours_run()
    {
        var world = new World();
        var device = new SimulatedXRDevice();
        world.Input.AddSource(device);
        var offset = world.CreateObject("Offset");
        offset.Transform.Position = new Vector3(0, 1.6f, 0);
        var hand = world.CreateObject("Right Controller", offset.Transform);
        hand.Transform.LocalPosition = new Vector3(0.2f, -0.4f, 0.3f);
        hand.AddComponent<TrackedPoseDriver>().Device = TrackedDevice.RightController;
        // The device has no pose for the right hand yet, so this step must leave the authored
        // local position alone instead of resetting it to the origin.
        world.Step(Dt);
        Assert.Equal(new Vector3(0.2f, -0.4f, 0.3f), hand.Transform.LocalPosition);
        device.Right.Pose = new Pose(new Vector3(0.1f, 0, 0.5f), Rotations.FromEuler(0, 90, 0));
        Vector3 seen = default;
        // The probe reads the hand from inside the step. Were the pose applied after behaviours
        // had run, it would still see the authored place, (0.2, 1.2, 0.3), although a check after
        // the step would pass.
        world.CreateObject("Probe").AddComponent(new Probe(() => seen = hand.Transform.Position));
        world.Step(Dt);
        Assert.Equal(new Vector3(0.1f, 1.6f, 0.5f), seen);
        Assert.Equal(90f, hand.Transform.EulerAngles.Y, 3);
    }

    /// <summary>
    /// Runs a callback in the update phase, so a test can look at the world in mid-step.
    /// </summary>
    private sealed class Probe(Action onUpdate) : Behaviour
    {
        protected internal override void OnUpdate() => onUpdate();
    }

    /// <summary>
    /// A pose line takes a position and, optionally, three Euler angles; without them the rotation
    /// is the identity, as for the left hand. The right hand has no line, so asking for its pose
    /// must fail rather than give a default. The closing wait spans three frames, so the script is
    /// still running when the poses are read after one.
    /// </summary>
    [Fact]
    public void Script_pose_lines_move_the_head_and_hands()
    {
        var script = InputScript.Parse("pose head 0 0.1 0 10 90 0\npose left -0.2 -0.3 0.4\nwait 0.05", "walk.txt");
        var world = new World();
        world.Input.AddSource(new InputScriptPlayer(script));
        world.Step(Dt);
        Assert.True(world.Input.TryGetPose(XRControls.Head, out var head));
        Assert.Equal(new Vector3(0, 0.1f, 0), head.Position);
        Assert.Equal(new Vector3(10, 90, 0), Round(Rotations.ToEuler(head.Rotation)));
        Assert.True(world.Input.TryGetPose(XRControls.Left, out var left));
        Assert.Equal(Quaternion.Identity, left.Rotation);
        Assert.False(world.Input.TryGetPose(XRControls.Right, out _));
    }

    /// <summary>
    /// Angles that have been through a quaternion come back with small float errors; two decimals
    /// are enough to compare them exactly.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

    /// <summary>
    /// Lines count from 1, as the second case shows with its error after a good first line. The
    /// third case has five numbers: a rotation is given whole or not at all, so two angles are
    /// refused like a short position.
    /// </summary>
    [Theory]
    [InlineData("pose hand 0 0 0", 1, "head, left or right")]
    [InlineData("wait 1\npose head 0 0", 2, "'pose' takes")]
    [InlineData("pose right 0 0 0 90 0", 1, "'pose' takes")]
    [InlineData("pose right 0 x 0", 1, "expected a number")]
    public void Bad_pose_lines_name_the_file_and_line(string text, int line, string problem)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "walk.txt"));
        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith($"walk.txt:{line}:", e.Message);
    }

    /// <summary>
    /// The message must carry the file, the line and the JSON path of the bad value. The second
    /// case also holds an object, so the empty world at the end shows that a refused file leaves
    /// nothing behind.
    /// </summary>
    [Theory]
    [InlineData("""{ "bindings": { "grab": "vr.right.grap" }, "objects": [] }""", 1, "$.bindings.grab", "unknown control 'vr.right.grap'")]
    [InlineData("""
        { "objects": [ { "name": "Move",
            "components": [ { "type": "ContinuousMoveProvider", "MoveAction": "vr.left.stik" } ] } ] }
        """, 2, "$.objects[0].components[0].MoveAction", "unknown input action or control 'vr.left.stik'")]
    public void A_binding_to_a_control_that_does_not_exist_is_refused_with_file_line_and_path(string text, int line, string path, string problem)
    {
        var world = new World();
        var e = Assert.Throws<SceneFileException>(() => new SceneLoader(world).LoadText(text, "rig.json"));
        Assert.Contains($"rig.json:{line}:", e.Message);
        Assert.Contains(path, e.Message);
        Assert.Contains(problem, e.Message);
        Assert.Empty(world.Objects);
    }

    [Fact]
    public void Every_control_of_both_controllers_can_be_bound()
    {
        var world = new World();
        // Makes one binding per button, named a0, a1 and so on.
        var bindings = string.Join(", ", XRControls.Buttons.Select((c, i) => $"\"a{i}\": \"{c}\""));
        new SceneLoader(world).LoadText($$"""{ "bindings": { {{bindings}} }, "objects": [ { "name": "A" } ] }""", "all.json");
        // The fixed count keeps the check below from passing on an empty or shortened list.
        Assert.Equal(10, XRControls.Buttons.Count);
        Assert.All(XRControls.Buttons, c => Assert.Contains(world.Input.Actions.Values, a => a.Binding == c));
    }

    /// <summary>
    /// Builds a rig that turns by the right stick, with the turn component on a child of the object
    /// that has the CharacterMover. The head stands 0.5 to the side because at the centre a turn
    /// about the rig and a turn about the head would look the same.
    /// </summary>
    private static (World, SimulatedXRDevice, SceneObject Rig, SceneObject Head, TurnProvider) TurnRig(TurnMode mode)
    {
        var world = new World();
        var device = new SimulatedXRDevice();
        world.Input.AddSource(device);
        var rig = world.CreateObject("Rig");
        rig.AddComponent<CharacterMover>();
        var head = world.CreateObject("Head", rig.Transform);
        head.Transform.LocalPosition = new Vector3(0.5f, 1.6f, 0);   // the head off the rig's centre
        var turn = world.CreateObject("Move", rig.Transform).AddComponent<TurnProvider>();
        turn.TurnAction = InputActionReference.ForControl("vr.right.stick", world.Input);
        turn.Mode = mode;
        turn.Head = head.Transform;
        return (world, device, rig, head, turn);
    }

    /// <summary>
    /// A push turns by 45 degrees once, however long it is held, and the stick must return to rest
    /// before the next push counts.
    /// </summary>
    [Fact]
    public void Snap_turn_turns_once_per_push_about_the_head()
    {
        var (world, device, rig, head, _) = TurnRig(TurnMode.Snap);
        world.Step(Dt);
        var headAt = head.Transform.Position;
        device.Right.Stick = new Vector2(0.9f, 0);
        for (int i = 0; i < 10; i++) world.Step(Dt);
        Assert.Equal(45f, rig.Transform.EulerAngles.Y, 3);
        // A turn about the rig's centre would have carried the head along a chord of 2 * 0.5 *
        // sin(22.5°), about 0.38.
        Assert.True(Vector3.Distance(headAt, head.Transform.Position) < 1e-4f, "the head stays where it is");
        device.Right.Stick = Vector2.Zero;
        world.Step(Dt);
        device.Right.Stick = new Vector2(-1f, 0);
        world.Step(Dt);
        // The shift by 180 keeps a result just below a full circle near zero: 359.9999 becomes
        // -0.0001 instead of missing the expected 0.
        Assert.Equal(0f, Rotations.Wrap360(rig.Transform.EulerAngles.Y + 180f) - 180f, 3);
    }

    /// <summary>
    /// Half a push held for 60 steps, one second, adds up to 45 degrees. One decimal leaves room
    /// for the rounding of 60 small turns.
    /// </summary>
    [Fact]
    public void Smooth_turn_turns_at_its_speed_while_held()
    {
        var (world, device, rig, _, _) = TurnRig(TurnMode.Smooth);
        world.Step(Dt);
        device.Right.Stick = new Vector2(0.5f, 0);
        for (int i = 0; i < 60; i++) world.Step(Dt);
        Assert.Equal(45f, rig.Transform.EulerAngles.Y, 1);
    }

    /// <summary>
    /// The untracked canvas stands in front, at 3, and the ray must go through it to the tracked
    /// one at 5.
    /// </summary>
    [Fact]
    public void A_controller_ray_clicks_a_button_on_a_tracked_canvas_and_passes_a_canvas_without_one()
    {
        var world = new World();
        var device = new SimulatedXRDevice();
        world.Input.AddSource(device);
        world.CreateObject("EventSystem VR").AddComponent<EventSystem>();
        int clicks = 0;
        var (near, nearButton) = Panel(world, "Untracked", z: 3f, tracked: false);
        var (_, farButton) = Panel(world, "Tracked", z: 5f, tracked: true);
        // The unequal steps tell the buttons apart in one number: a click on the near one would
        // show as 100, and on both as 101.
        nearButton.OnClick.AddListener(() => clicks += 100);
        farButton.OnClick.AddListener(() => clicks++);
        var hand = world.CreateObject("Right Controller");
        hand.Transform.Position = new Vector3(0, 1.5f, 0);
        var ray = hand.AddComponent<XRRayPointer>();
        ray.SelectAction = InputActionReference.ForControl("vr.right.trigger", world.Input);
        world.Step(Dt);
        world.Step(Dt);
        Assert.Equal(5f, ray.RayLength, 3);
        Assert.Equal(new Vector3(0, 1.5f, 5f), ray.HitPoint);
        Assert.True(farButton.IsHovered);
        // Press and release each get a step of their own, since input is sampled once per step and
        // a pair set between two steps would never be seen.
        device.Right.Trigger = true;
        world.Step(Dt);
        device.Right.Trigger = false;
        world.Step(Dt);
        world.Step(Dt);
        Assert.Equal(1, clicks);
        _ = near;
    }

    /// <summary>
    /// The panel at 5 lies beyond a reach of 4.5, so the ray keeps its full length and reports no
    /// hit. Raising the reach to 5.5 with nothing else changed shows that distance was the only
    /// obstacle.
    /// </summary>
    [Fact]
    public void A_panel_beyond_the_rays_reach_is_not_hit()
    {
        var world = new World();
        world.CreateObject("EventSystem VR").AddComponent<EventSystem>();
        var (_, button) = Panel(world, "Tracked", z: 5f, tracked: true);
        var hand = world.CreateObject("Right Controller");
        hand.Transform.Position = new Vector3(0, 1.5f, 0);
        var ray = hand.AddComponent<XRRayPointer>();
        ray.MaxDistance = 4.5f;
        world.Step(Dt);
        world.Step(Dt);
        Assert.Null(ray.UiHit);
        Assert.Null(ray.HitPoint);
        Assert.Equal(4.5f, ray.RayLength);
        Assert.False(button.IsHovered);
        ray.MaxDistance = 5.5f;
        world.Step(Dt);
        world.Step(Dt);
        Assert.True(button.IsHovered);
    }

    /// <summary>
    /// The wall is 0.2 thick and centred at 3, so the ray ends at its front face, 3 - 0.1 = 2.9,
    /// and the button at 5 gets no hover.
    /// </summary>
    [Fact]
    public void A_wall_before_the_panel_stops_the_ray_and_its_click()
    {
        var world = new World();
        var device = new SimulatedXRDevice();
        world.Input.AddSource(device);
        world.CreateObject("EventSystem VR").AddComponent<EventSystem>();
        var (_, button) = Panel(world, "Tracked", z: 5f, tracked: true);
        var wall = world.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, 3f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
        var hand = world.CreateObject("Right Controller");
        hand.Transform.Position = new Vector3(0, 1.5f, 0);
        var ray = hand.AddComponent<XRRayPointer>();
        world.Step(Dt);
        world.Step(Dt);
        Assert.Equal(2.9f, ray.RayLength, 3);
        Assert.Null(ray.UiHit);
        Assert.False(button.IsHovered);
    }

    /// <summary>
    /// Builds a panel 100 units wide at a scale of 0.01, so 1 across, with a 0.4 button at its
    /// centre. It sits at height 1.5, where the tests put the controller, so a ray straight along
    /// +z meets the button. Both kinds get a GraphicRaycaster; the TrackedDeviceRaycaster alone
    /// decides whether a controller can hit the canvas.
    /// </summary>
    private static (SceneObject, Button) Panel(World world, string name, float z, bool tracked)
    {
        var root = world.CreateObject(name);
        root.Transform.Position = new Vector3(0, 1.5f, z);
        root.Transform.LocalScale = new Vector3(0.01f);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        if (tracked) root.AddComponent<TrackedDeviceRaycaster>();
        root.AddComponent<GraphicRaycaster>();
        root.AddComponent<RectLayout>().SizeDelta = new Vector2(100, 100);
        root.AddComponent<Image>();
        var b = world.CreateObject("Button", root.Transform);
        b.AddComponent<RectLayout>().SizeDelta = new Vector2(40, 40);
        b.AddComponent<Image>();
        return (root, b.AddComponent<Button>());
    }

    /// <summary>
    /// Five steps with three things missing would give 15 warnings if they repeated each frame;
    /// exactly three shows that each is given once.
    /// </summary>
    [Fact]
    public void A_rig_missing_its_camera_mover_and_move_component_warns_once_for_each()
    {
        var world = new World();
        var rig = world.CreateObject("VR Rig");
        rig.AddComponent<XRRig>();
        for (int i = 0; i < 5; i++) world.Step(Dt);
        var warnings = world.Log.Entries.Where(e => e.Level == Tavro.Engine.Platform.LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("no camera"));
        Assert.Contains(warnings, w => w.Contains("no CharacterMover"));
        Assert.Contains(warnings, w => w.Contains("no ContinuousMoveProvider"));
    }

    /// <summary>
    /// The stick is pushed fully forward with no CharacterMover present; the object must stay put
    /// and nothing may be logged as an error.
    /// </summary>
    [Fact]
    public void A_move_component_without_a_mover_does_nothing()
    {
        var world = new World();
        var device = new SimulatedXRDevice();
        world.Input.AddSource(device);
        var move = world.CreateObject("Move").AddComponent<ContinuousMoveProvider>();
        move.MoveAction = InputActionReference.ForControl("vr.left.stick", world.Input);
        device.Left.Stick = new Vector2(0, 1);
        for (int i = 0; i < 5; i++) world.Step(Dt);
        Assert.Equal(Vector3.Zero, move.Transform.Position);
        Assert.Equal(0, world.Log.Errors);
    }
}
