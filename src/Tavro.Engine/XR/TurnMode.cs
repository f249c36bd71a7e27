namespace Tavro.Engine.XR;

/// <summary>How the turn stick turns the rig: in steps, or at a steady rate while held.</summary>
public enum TurnMode
{
    Snap,
    Smooth,
}
