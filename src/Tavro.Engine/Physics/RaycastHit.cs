using System.Numerics;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Physics;

/// <summary>What a ray met first: the collider, the world point, the surface normal there and the distance from the origin.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}
