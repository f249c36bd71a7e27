using Tavro.Engine.Scene;

namespace Tavro.Engine.XR;

/// <summary>
/// Gives its object the pose of a tracked device (the headset or a controller) as its local pose, right after each
/// frame's input is read, so every behaviour of the frame sees where the device is now. Until a device reports a
/// pose the object keeps the pose the scene gave it.
/// </summary>
public sealed class TrackedPoseDriver : Behaviour
{
    private Input.InputState? subscribed;

    public TrackedDevice Device { get; set; } = TrackedDevice.Head;

    /// <summary>The control name of the pose followed: "vr.head", "vr.left" or "vr.right".</summary>
    public string PoseName => Device switch
    {
        TrackedDevice.LeftController => XRControls.Left,
        TrackedDevice.RightController => XRControls.Right,
        _ => XRControls.Head,
    };

    protected internal override void OnEnable()
    {
        subscribed = World.Input;
        subscribed.Polled -= Apply;
        subscribed.Polled += Apply;
        Apply();
    }

    protected internal override void OnDisable()
    {
        if (subscribed is not null) subscribed.Polled -= Apply;
        subscribed = null;
    }

    private void Apply()
    {
        if (IsDestroyed || !World.Input.TryGetPose(PoseName, out var pose)) return;
        Transform.LocalPosition = pose.Position;
        Transform.LocalRotation = pose.Rotation;
    }
}
