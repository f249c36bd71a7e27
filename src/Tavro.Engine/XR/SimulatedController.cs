using System.Numerics;

namespace Tavro.Engine.XR;

/// <summary>One simulated hand controller: its pose, four buttons and a stick.</summary>
public sealed class SimulatedController
{
    internal SimulatedController(string name) => Name = name;

    /// <summary>Its control prefix, "vr.left" or "vr.right".</summary>
    public string Name { get; }

    public bool Trigger { get; set; }

    public bool Grip { get; set; }

    public bool Primary { get; set; }

    public bool Secondary { get; set; }

    /// <summary>The stick, each axis in -1..1 (forward is +y); a value away from the centre counts as pressed.</summary>
    public Vector2 Stick { get; set; }

    /// <summary>The pose in tracking space; none until something moves the controller, so the scene's own pose stays until then.</summary>
    public Pose? Pose { get; set; }
}
