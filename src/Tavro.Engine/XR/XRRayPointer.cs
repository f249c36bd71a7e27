using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Engine.XR;

/// <summary>
/// A controller's pointing ray: along the controller's forward axis it reaches world-space canvases that carry a
/// <see cref="TrackedDeviceRaycaster"/>, hovers and clicks their buttons with <see cref="SelectAction"/> (through the
/// UI event system, as the mouse does), and remembers where it ends so the Viewer can draw it with a dot on the hit.
/// </summary>
public sealed class XRRayPointer : Behaviour
{
    private UiPointer? pointer;

    /// <summary>The button that clicks (press and release over the same element).</summary>
    public InputActionReference? SelectAction { get; set; }

    /// <summary>Reach of the ray in metres.</summary>
    public float MaxDistance { get; set; } = 10f;

    /// <summary>The UI event system the ray works through; when set, the ray clicks nothing while another one is current.</summary>
    public EventSystem? EventSystem { get; set; }

    /// <summary>Whether to draw the ray.</summary>
    public bool ShowRay { get; set; } = true;

    /// <summary>Where the ray started and which way it pointed in the last frame.</summary>
    public Ray LastRay { get; private set; }

    /// <summary>Length of the drawn ray: to what it hit (a panel or a solid collider), else its reach.</summary>
    public float RayLength { get; private set; }

    /// <summary>The UI element the ray met in the last frame, if any.</summary>
    public UiHit? UiHit { get; private set; }

    /// <summary>The point where the ray met a panel or a collider, if it did.</summary>
    public Vector3? HitPoint { get; private set; }

    // A panel hangs a little in front of the frame or wall that carries it; it wins against that surface.
    private const float PanelTolerance = 0.05f;

    protected internal override void OnLateUpdate()
    {
        var ray = new Ray(Transform.Position, Transform.Forward);
        LastRay = ray;
        float reach = MathF.Max(0f, MaxDistance);
        float solid = World.Physics.Raycast(ray.Origin, ray.Direction, reach, out var hit, hitTriggers: false) ? hit.Distance : float.PositiveInfinity;
        UiHit? uiHit = null;
        if (EventSystem is null || World.Ui.CurrentEventSystem == EventSystem)
        {
            pointer ??= new UiPointer(World);
            pointer.UpdateRay(ray, SelectAction?.IsPressed() ?? false, MathF.Min(reach, solid + PanelTolerance));
            uiHit = pointer.LastHit;
        }
        UiHit = uiHit;
        float length = uiHit?.Distance ?? MathF.Min(reach, solid);
        RayLength = length;
        HitPoint = uiHit is not null || solid <= reach ? ray.GetPoint(length) : null;
    }
}
