namespace Tavro.Engine.Scene;

/// <summary>Anything attached to a scene object. Plain components have no moments; see <see cref="Behaviour"/>.</summary>
public abstract class Component
{
    private SceneObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? NotAttached();

    // Kept out of the getter, so that the getter stays small enough to be inlined on per-frame paths.
    private SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    /// <summary>True once the component or its object has been destroyed (after the end of the frame that asked).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool IsAttached => owner is not null;

    /// <summary>When the component joined its world's index, for keeping lookups across types in one order.</summary>
    internal long JoinOrder { get; set; }

    internal void Attach(SceneObject target) => owner = target;

    /// <summary>Called by the object when it becomes active or inactive in the hierarchy, for engine components that register with a system.</summary>
    internal virtual void OnActiveChanged(bool activeInHierarchy) { }

    /// <summary>Called once when the component is attached and its object already belongs to a world.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called once when the component or its object is finally removed.</summary>
    internal virtual void OnRemoved() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public override string ToString() => owner is null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
