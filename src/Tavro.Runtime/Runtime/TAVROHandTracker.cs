/*
 * Copies the position and Euler angles of both controllers and the head into public fields on each
 * update, and the getters return those stored values. AutoAssign runs at start, and can be called
 * again, to find the transforms and set vrDetected, without which OnUpdate records nothing.
 */
using System.Numerics;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>Records where the two controllers and the head are each frame, for scene logic and the inspector.</summary>
public sealed class TAVROHandTracker : Behaviour
{
    private const string LeftControllerName = "Left Controller";
    private const string RightControllerName = "Right Controller";

    [Heading("References")]
    public Transform? leftHand;
    public Transform? rightHand;
    public Transform? head;

    [Heading("Left Hand")]
    public Vector3 leftPosition;
    public Vector3 leftRotation;

    [Heading("Right Hand")]
    public Vector3 rightPosition;
    public Vector3 rightRotation;

    [Heading("Head")]
    public Vector3 headPosition;
    public Vector3 headRotation;

    [Heading("Status")]
    public bool vrDetected;

    protected override void OnStart() => AutoAssign();

    /// <summary>Takes the controllers by name and the main camera as the head; a failed lookup keeps what was set.</summary>
    public void AutoAssign()
    {
        if (World.Find(LeftControllerName) is { } left) leftHand = left.Transform;
        if (World.Find(RightControllerName) is { } right) rightHand = right.Transform;
        if (World.MainCamera is { } camera) head = camera.Transform;
        // Judged by the references, not by the lookups: a hand assigned beforehand counts even if
        // no object has the controller's name, while a head alone does not. Hands assigned later
        // need another AutoAssign call before recording begins.
        vrDetected = leftHand is not null || rightHand is not null;
    }

    protected override void OnUpdate()
    {
        if (!vrDetected) return;
        Record(leftHand, ref leftPosition, ref leftRotation);
        Record(rightHand, ref rightPosition, ref rightRotation);
        Record(head, ref headPosition, ref headRotation);
    }

    private static void Record(Transform? t, ref Vector3 position, ref Vector3 rotation)
    {
        // A missing or destroyed transform leaves its last recorded values in place, so the
        // getters can return an old pose.
        if (t is null || t.IsDestroyed) return;
        position = t.Position;
        rotation = t.EulerAngles;
    }

    public Vector3 GetLeftHandPosition() => leftPosition;

    public Vector3 GetRightHandPosition() => rightPosition;

    public Vector3 GetHeadPosition() => headPosition;
}
