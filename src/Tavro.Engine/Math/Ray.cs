using System.Numerics;

namespace Tavro.Engine.Math;

/// <summary>A ray: origin and direction (the direction may be zero, then it hits nothing).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
