namespace Tavro.Engine.XR;

/// <summary>
/// A headset and two controllers driven by code instead of a real device: the window's keyboard and mouse move it,
/// tests set it directly. Each frame it writes its buttons and sticks as the "vr.left.*"/"vr.right.*" controls and,
/// once they have been set, its poses as "vr.head", "vr.left" and "vr.right".
/// </summary>
public sealed class SimulatedXRDevice : Input.IInputSource
{
    // Control names are made once: polling runs every frame and must not build strings.
    private readonly string[][] names;

    public SimulatedXRDevice()
    {
        Left = new SimulatedController(XRControls.Left);
        Right = new SimulatedController(XRControls.Right);
        names = [Names(Left), Names(Right)];
    }

    /// <summary>The headset's pose in tracking space; none until something moves it.</summary>
    public Pose? HeadPose { get; set; }

    public SimulatedController Left { get; }

    public SimulatedController Right { get; }

    public SimulatedController Controller(TrackedDevice device) => device == TrackedDevice.LeftController ? Left : Right;

    public void Poll(Input.InputState input, double time)
    {
        ArgumentNullException.ThrowIfNull(input);
        Write(input, Left, names[0]);
        Write(input, Right, names[1]);
        if (HeadPose is { } head) input.SetPose(XRControls.Head, head);
    }

    private static void Write(Input.InputState input, SimulatedController c, string[] n)
    {
        input.SetControl(n[0], c.Trigger);
        input.SetControl(n[1], c.Grip);
        input.SetControl(n[2], c.Primary);
        input.SetControl(n[3], c.Secondary);
        input.SetControl(n[4], c.Stick != System.Numerics.Vector2.Zero, c.Stick);
        if (c.Pose is { } pose) input.SetPose(c.Name, pose);
    }

    private static string[] Names(SimulatedController c) => [.. XRControls.ControllerParts.Select(p => XRControls.Name(c.Name, p))];
}
