using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>Test behaviour: makes a bare character mover jump on a button, with gravity and no ground check.</summary>
public sealed class TAVROJumpTest : Behaviour
{
    public CharacterMover? controller;
    public InputActionReference? jumpAction;
    public float jumpForce = 5f;

    [RuntimeState] internal float verticalVelocity;

    /// <summary>Upward speed, metres per second (run-time state).</summary>
    public float VerticalVelocity => verticalVelocity;

    protected override void OnUpdate()
    {
        if (controller is null || controller.IsDestroyed || jumpAction?.Action is null) return;
        if (jumpAction.WasPressedThisFrame()) verticalVelocity = jumpForce;
        verticalVelocity += World.Physics.Gravity.Y * World.Time.DeltaTime;
        controller.Move(Vector3.UnitY * (verticalVelocity * World.Time.DeltaTime));
    }
}
