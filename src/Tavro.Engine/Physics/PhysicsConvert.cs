using System.Numerics;
using Jitter2.LinearMath;

namespace Tavro.Engine.Physics;

/// <summary>Conversions between System.Numerics and Jitter2's maths types (same axes, same handedness).</summary>
internal static class PhysicsConvert
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
