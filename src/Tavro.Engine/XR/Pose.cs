using System.Numerics;

namespace Tavro.Engine.XR;

/// <summary>A tracked device's position and rotation in the rig's tracking space (relative to its camera offset).</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public static readonly Pose Identity = new(Vector3.Zero, Quaternion.Identity);
}
