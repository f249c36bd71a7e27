using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>Marks the collider on its own object as climbable, with the climb speed and the least steepness that counts.</summary>
public sealed class TAVROClimbable : Behaviour
{
    /// <summary>Vertical speed in m/s while climbing this surface.</summary>
    [Heading("Climbing")]
    public float climbSpeed = 3f;

    /// <summary>Least angle in degrees between the surface normal and world up at which it can be climbed.</summary>
    [Range(0f, 90f)]
    public float minClimbAngle = 60f;
}
