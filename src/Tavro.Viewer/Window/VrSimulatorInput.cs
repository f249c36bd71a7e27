using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Input;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;
using Tavro.Engine.XR;

namespace Tavro.Viewer.Window;

/// <summary>
/// The simulated headset on a keyboard and mouse: the mouse turns the head (or aims the selected controller), WASD
/// push the left stick, the arrows the right one, the mouse buttons pull the trigger and grip. Until a hand is
/// selected, the hands aim where the head looks, so the right ray points at what is in the middle of the view.
/// </summary>
public sealed class VrSimulatorInput : IInputSource
{
    /// <summary>Degrees the head or a hand turns per pixel of mouse movement.</summary>
    public const float DegreesPerPixel = 0.15f;

    private const float PitchLimit = 85f;
    private const float ReachPerWheelStep = 0.05f;
    private const float MaxReach = 0.5f;

    private readonly DesktopInput desktop;
    private readonly World world;
    private readonly Hand left = new(), right = new();
    private float headYaw, headPitch;
    private Vector3 headRest;
    private bool restKnown;
    private bool engaged;
    private int ignoreMouseFrames;
    private Vector2 nudge;
    private bool skipFirstMotion;

    public VrSimulatorInput(DesktopInput desktop, World world, SimulatedXRDevice? device = null)
    {
        this.desktop = desktop ?? throw new ArgumentNullException(nameof(desktop));
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        Device = device ?? new SimulatedXRDevice();
    }

    public SimulatedXRDevice Device { get; }

    /// <summary>What the mouse moves now.</summary>
    public TrackedDevice Selected { get; private set; } = TrackedDevice.Head;

    /// <summary>False while the pause menu is open: nothing is pressed and the mouse looks nowhere.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Mouse movement in pixels added to the next poll's, as if the mouse had moved (tests without a window).</summary>
    internal void Nudge(Vector2 pixels) => nudge += pixels;

    /// <summary>
    /// The next frames' mouse movement, and the first movement after them, is not a look: the window just captured the
    /// cursor, and the pointer's first report then jumps from wherever it was.
    /// </summary>
    public void IgnoreMouse(int frames)
    {
        ignoreMouseFrames = System.Math.Max(ignoreMouseFrames, frames);
        skipFirstMotion = true;
    }

    /// <summary>The keys and buttons, for the on-screen legend.</summary>
    public static readonly IReadOnlyList<(string Keys, string Action)> Legend =
    [
        ("Mouse", "look around (or aim the selected hand)"),
        ("W A S D", "left stick: walk (climb on a marked wall)"),
        ("Left / Right", "right stick: snap turn"),
        ("Left Shift", "left grip: run"),
        ("Space", "right primary (A): jump"),
        ("1 / 2", "select the left / right hand for the mouse"),
        ("H", "back to the head; the hands follow it"),
        ("Mouse wheel", "reach the selected hand out or in"),
        ("Left button", "trigger of the selected hand (else the right)"),
        ("Right button / G", "grip of the selected hand (else the right)"),
        ("X / Z", "right / left trigger: grab, click a panel"),
        ("R / T / B", "left primary / left secondary / right secondary"),
    ];

    public void Poll(InputState input, double time)
    {
        if (!restKnown) LearnRestPoses();
        if (Enabled) Read();
        else Release();
        Device.Poll(input, time);
    }

    private void Read()
    {
        if (desktop.WasKeyPressed(KeyboardKey.One)) Select(TrackedDevice.LeftController);
        if (desktop.WasKeyPressed(KeyboardKey.Two)) Select(TrackedDevice.RightController);
        if (desktop.WasKeyPressed(KeyboardKey.H)) { Selected = TrackedDevice.Head; left.Follows = right.Follows = true; }

        var delta = (desktop.MouseDelta + nudge) * DegreesPerPixel;
        nudge = Vector2.Zero;
        if (ignoreMouseFrames > 0)
        {
            ignoreMouseFrames--;
            delta = Vector2.Zero;
        }
        else if (skipFirstMotion && delta != Vector2.Zero)
        {
            skipFirstMotion = false;
            delta = Vector2.Zero;
        }
        if (delta != Vector2.Zero)
        {
            engaged = true;
            if (Selected == TrackedDevice.Head)
            {
                headYaw = Rotations.Wrap360(headYaw + delta.X);
                headPitch = System.Math.Clamp(headPitch + delta.Y, -PitchLimit, PitchLimit);
                Device.HeadPose = new Pose(headRest, Rotations.FromEuler(headPitch, headYaw, 0));
            }
            else HandOf(Selected).Aim(delta);
        }
        if (desktop.Wheel != 0f && Selected != TrackedDevice.Head)
            HandOf(Selected).Reach = System.Math.Clamp(HandOf(Selected).Reach + desktop.Wheel * ReachPerWheelStep, -MaxReach, MaxReach);

        var l = Device.Left;
        var r = Device.Right;
        l.Stick = Stick(KeyboardKey.D, KeyboardKey.A, KeyboardKey.W, KeyboardKey.S);
        r.Stick = Stick(KeyboardKey.Right, KeyboardKey.Left, KeyboardKey.Up, KeyboardKey.Down);
        bool leftActive = Selected == TrackedDevice.LeftController;
        bool trigger = desktop.IsButtonDown(MouseButton.Left);
        bool grip = desktop.IsButtonDown(MouseButton.Right) || desktop.IsKeyDown(KeyboardKey.G);
        l.Trigger = (trigger && leftActive) || desktop.IsKeyDown(KeyboardKey.Z);
        r.Trigger = (trigger && !leftActive) || desktop.IsKeyDown(KeyboardKey.X);
        l.Grip = (grip && leftActive) || desktop.IsKeyDown(KeyboardKey.LeftShift);
        r.Grip = grip && !leftActive;
        l.Primary = desktop.IsKeyDown(KeyboardKey.R);
        l.Secondary = desktop.IsKeyDown(KeyboardKey.T);
        r.Primary = desktop.IsKeyDown(KeyboardKey.Space);
        r.Secondary = desktop.IsKeyDown(KeyboardKey.B);

        // Until the visitor moves the mouse or picks a hand, the poses stay the scene's (or a script's).
        if (Selected != TrackedDevice.Head || desktop.Wheel != 0f) engaged = true;
        if (!engaged) return;
        var head = Rotations.FromEuler(headPitch, headYaw, 0);
        l.Pose = left.PoseFollowing(head);
        r.Pose = right.PoseFollowing(head);
    }

    private void Release()
    {
        Clear(Device.Left);
        Clear(Device.Right);

        static void Clear(SimulatedController c)
        {
            c.Trigger = c.Grip = c.Primary = c.Secondary = false;
            c.Stick = Vector2.Zero;
        }
    }

    private void Select(TrackedDevice hand)
    {
        if (Selected == hand) { Selected = TrackedDevice.Head; return; }
        Selected = hand;
        var h = HandOf(hand);
        if (h.Follows)
        {
            // Aiming starts from where the hand looked while it followed the head.
            h.Yaw = headYaw;
            h.Pitch = headPitch;
            h.Follows = false;
        }
    }

    private Hand HandOf(TrackedDevice device) => device == TrackedDevice.LeftController ? left : right;

    private Vector2 Stick(KeyboardKey plusX, KeyboardKey minusX, KeyboardKey plusY, KeyboardKey minusY)
    {
        float x = (desktop.IsKeyDown(plusX) ? 1f : 0f) - (desktop.IsKeyDown(minusX) ? 1f : 0f);
        float y = (desktop.IsKeyDown(plusY) ? 1f : 0f) - (desktop.IsKeyDown(minusY) ? 1f : 0f);
        var v = new Vector2(x, y);
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    /// <summary>The rig file's own poses of the head and hands are where the simulator starts from.</summary>
    private void LearnRestPoses()
    {
        foreach (var driver in world.FindAll<TrackedPoseDriver>())
        {
            var local = driver.Transform.LocalPosition;
            switch (driver.Device)
            {
                case TrackedDevice.Head: headRest = local; break;
                case TrackedDevice.LeftController: left.Rest = local; break;
                case TrackedDevice.RightController: right.Rest = local; break;
            }
        }
        restKnown = true;
    }

    private sealed class Hand
    {
        public Vector3 Rest;
        public float Yaw, Pitch, Reach;
        public bool Follows = true;

        public void Aim(Vector2 degrees)
        {
            Yaw = Rotations.Wrap360(Yaw + degrees.X);
            Pitch = System.Math.Clamp(Pitch + degrees.Y, -PitchLimit, PitchLimit);
        }

        /// <summary>Following the head the hand turns with it; aimed, it keeps its own aim; the wheel moves it along its aim.</summary>
        public Pose PoseFollowing(Quaternion head)
        {
            var rotation = Follows ? head : Rotations.FromEuler(Pitch, Yaw, 0);
            return new Pose(Rest + Vector3.Transform(Vector3.UnitZ, rotation) * Reach, rotation);
        }
    }
}
