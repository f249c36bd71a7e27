using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;

namespace Tavro.Engine.XR;

/// <summary>
/// Turns the VR rig about the head with a stick's sideways value: one step of <see cref="SnapAngle"/> each time the
/// stick is pushed past <see cref="SnapThreshold"/> (the default), or smoothly at <see cref="TurnSpeed"/>.
/// </summary>
public sealed class TurnProvider : Behaviour
{
    private bool stickWasOut;

    public InputActionReference? TurnAction { get; set; }

    public TurnMode Mode { get; set; } = TurnMode.Snap;

    /// <summary>Degrees of one snap turn.</summary>
    public float SnapAngle { get; set; } = 45f;

    /// <summary>How far sideways the stick must go for a snap; it must come back inside before the next one.</summary>
    public float SnapThreshold { get; set; } = 0.5f;

    /// <summary>Degrees per second at full stick in smooth mode.</summary>
    public float TurnSpeed { get; set; } = 90f;

    /// <summary>What turns: the rig's root; the object with the character mover above this one when empty.</summary>
    public Transform? Rig { get; set; }

    /// <summary>The point turned about; the main camera when empty, so the view stays where it is.</summary>
    public Transform? Head { get; set; }

    protected internal override void OnStart()
    {
        Rig ??= SceneObject.GetComponentInParent<CharacterMover>()?.Transform ?? Transform.Root;
        Head ??= World.MainCamera?.Transform;
    }

    protected internal override void OnUpdate()
    {
        if (Rig is null || Rig.IsDestroyed) return;
        float x = TurnAction?.ReadValue2().X ?? 0f;
        float degrees;
        if (Mode == TurnMode.Smooth)
        {
            degrees = x * TurnSpeed * World.Time.DeltaTime;
            stickWasOut = false;
        }
        else
        {
            bool outNow = MathF.Abs(x) >= SnapThreshold;
            degrees = outNow && !stickWasOut ? MathF.Sign(x) * SnapAngle : 0f;
            stickWasOut = outNow;
        }
        if (degrees == 0f) return;
        var pivot = Head is { IsDestroyed: false } ? Head.Position : Rig.Position;
        Rig.RotateAround(pivot, Vector3.UnitY, degrees);
    }
}
