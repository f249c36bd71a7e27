using System.Numerics;

namespace Tavro.Engine.Scene;

public sealed partial class World
{
    /// <summary>Clones an object or template tree under <paramref name="parent"/>; the clone gets its moments as new objects do.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = SceneCloner.CloneDetached(this, original);
        AddToWorld(copy, parent, keepWorldPose: false);
        return copy;
    }

    /// <summary>Clones an object or template tree at a world position and rotation, at the root of the scene.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = SceneCloner.CloneDetached(this, original);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        AddToWorld(copy);
        return copy;
    }
}
