using Tavro.Engine.Scene;

namespace Tavro.Engine.Physics;

/// <summary>A collision shape on a scene object, sized by the object's world scale.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and does not block.</summary>
    public bool IsTrigger { get; set; }

    public bool Enabled { get; set; } = true;
}
