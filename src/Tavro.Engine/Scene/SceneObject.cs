namespace Tavro.Engine.Scene;

/// <summary>A named node of the scene: tag, active flag, transform and ordered components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private string name;
    private string tag = Untagged;
    private bool activeSelf = true;
    private bool activeInHierarchy;

    public const string Untagged = "Untagged";

    internal SceneObject(World world, string name)
    {
        World = world;
        this.name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
    }

    public World World { get; }

    public Transform Transform { get; }

    public string Name
    {
        get => name;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (name == value) return;
            var old = name;
            name = value;
            if (IsInWorld) World.Index.Rename(this, old);
        }
    }

    public string Tag
    {
        get => tag;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (tag == value) return;
            var old = tag;
            tag = value;
            if (IsInWorld) World.Index.Retag(this, old);
        }
    }

    public bool CompareTag(string other) => tag == other;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True after the end of the frame in which the object was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept when another scene is loaded.</summary>
    public bool KeepAcrossLoads { get; set; }

    internal bool IsInWorld { get; set; }

    internal bool DestroyRequested { get; set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>The slash path from the scene root, "/Root/Child".</summary>
    public string Path
    {
        get
        {
            var parent = Transform.Parent;
            return parent is null ? "/" + name : parent.SceneObject.Path + "/" + name;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component made elsewhere (scene loading sets its fields first).</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.IsAttached) throw new InvalidOperationException("The component is already attached.");
        component.Attach(this);
        components.Add(component);
        if (IsInWorld)
        {
            World.ComponentsByType.Add(component);
            component.OnAttached();
            World.Lifecycle.OnComponentAdded(component);
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>Self first, then descendants depth-first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.activeInHierarchy) return;
            into.AddRange(o.GetComponents<T>());
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, into, inactive);
        }
    }

    /// <summary>Self first, then each ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void OnParentChanged(SceneObject? oldParent)
    {
        if (IsInWorld) World.RootChanged(this, Transform.Parent is null);
        RefreshActive();
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and tells the lifecycle about changes.</summary>
    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && !DestroyRequested && (parent is null || parent.SceneObject.activeInHierarchy) && IsInWorld;
        if (now != activeInHierarchy)
        {
            activeInHierarchy = now;
            // Switched off again before its activation was announced: there is nothing to take back.
            if (activationPending) activationPending = false;
            else World.Lifecycle.OnActiveChanged(this, now);
        }
        // Children are refreshed whether or not this changed: a reparent can change theirs alone.
        for (int i = 0; i < Transform.Children.Count; i++) Transform.Children[i].SceneObject.RefreshActive();
    }

    // Active in the hierarchy (findable) but its components not yet told; see MarkActive.
    private bool activationPending;

    /// <summary>
    /// First half of adding a whole scene: makes this subtree active in the hierarchy, so lookups find it, without telling
    /// its components yet; each object that became active is listed in <paramref name="order"/>, parents first.
    /// </summary>
    internal void MarkActive(List<SceneObject> order)
    {
        var parent = Transform.Parent;
        bool now = activeSelf && !DestroyRequested && (parent is null || parent.SceneObject.activeInHierarchy) && IsInWorld;
        if (now && !activeInHierarchy)
        {
            activeInHierarchy = true;
            activationPending = true;
            order.Add(this);
        }
        for (int i = 0; i < Transform.Children.Count; i++) Transform.Children[i].SceneObject.MarkActive(order);
    }

    /// <summary>Second half: tells the components of an object listed by <see cref="MarkActive"/>, unless that already happened.</summary>
    internal void AnnounceActive()
    {
        if (!activationPending) return;
        activationPending = false;
        World.Lifecycle.OnActiveChanged(this, true);
    }

    public override string ToString() => Path;
}
