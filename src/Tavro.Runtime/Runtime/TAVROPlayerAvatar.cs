using System.Numerics;
using Tavro.Engine.Animation;
using Tavro.Engine.Input;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>Copies the avatar controller's state into the avatar's animation parameters each frame and turns the model to face the walking direction.</summary>
public sealed class TAVROPlayerAvatar : Behaviour
{
    /// <summary>The avatar model's animation controller; found on this object or its active descendants when not set.</summary>
    public Animator? animator;

    /// <summary>Root of the avatar model; the animation controller's own object when not set.</summary>
    public Transform? playerModel;

    [RuntimeState] internal TAVROAvatarPlayerController? controller;
    [RuntimeState] internal bool wasJumping;

    private static readonly Vector3 FacingForward = Vector3.Zero;
    private static readonly Vector3 FacingBackward = new(0, 180, 0);

    protected override void OnStart()
    {
        controller = GetComponent<TAVROAvatarPlayerController>();
        animator ??= SceneObject.GetComponentInChildren<Animator>();
        if (playerModel is null && animator is not null) playerModel = animator.Transform;
    }

    protected override void OnUpdate()
    {
        var c = controller;
        var a = animator;
        if (a is null || a.IsDestroyed || c is null || c.IsDestroyed) return;

        a.SetFloat("Speed", !c.IsMoving ? 0f : c.IsRunning ? 2f : 1f);
        a.SetBool("Running", c.IsRunning);
        a.SetBool("Grounded", c.IsGrounded);
        a.SetBool("Climbing", c.IsClimbing);
        a.SetFloat("ClimbDirection", c.ClimbDirection);
        if (c.IsJumping && !wasJumping) a.SetTrigger("Jump");

        if (playerModel is { IsDestroyed: false } model)
        {
            var input = World.Input;
            if (input.IsHeld(Key.W) || input.IsHeld(Key.UpArrow)) model.LocalEulerAngles = FacingForward;
            // Backward wins over forward, but a climbing figure keeps facing its wall.
            if ((input.IsHeld(Key.S) || input.IsHeld(Key.DownArrow)) && !c.IsClimbing) model.LocalEulerAngles = FacingBackward;
        }
        wasJumping = c.IsJumping;
    }
}
