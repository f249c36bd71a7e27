namespace Tavro.Engine.Scene;

/// <summary>
/// An ordered list of no-argument callbacks: the calls an author bound in the scene, then the listeners code added.
/// Removing touches code-added listeners only; scene-bound calls stay for the life of the list.
/// </summary>
public sealed class EventList
{
    private readonly List<BoundCall> bound = new();
    private readonly List<Action> listeners = new();

    /// <param name="owner">The component the list belongs to; a failing call is logged to its world.</param>
    public EventList(Component owner) => Owner = owner ?? throw new ArgumentNullException(nameof(owner));

    public Component Owner { get; }

    /// <summary>The calls bound in the scene file, in order.</summary>
    public IReadOnlyList<BoundCall> Bound => bound;

    /// <summary>How many code-added listeners there are.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Everything that runs on <see cref="Invoke"/>: bound calls and listeners.</summary>
    public int Count => bound.Count + listeners.Count;

    public void AddBound(BoundCall call) => bound.Add(call ?? throw new ArgumentNullException(nameof(call)));

    public void AddListener(Action listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes the last-added occurrence of <paramref name="listener"/>; does nothing when absent.</summary>
    public void RemoveListener(Action listener)
    {
        int i = listeners.LastIndexOf(listener);
        if (i >= 0) listeners.RemoveAt(i);
    }

    /// <summary>Removes every code-added listener; scene-bound calls stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls each bound call and then each listener in order; one failing call is logged and the rest still run.</summary>
    public void Invoke()
    {
        // Static operations a scene binds ("TAVROPlayer.Teleport") act on the world of the list's owner, also when a
        // click arrives between frames.
        using var scope = Owner.IsAttached ? Owner.SceneObject.World.Enter() : default;
        // Copies keep a callback that edits the list from changing this invocation.
        if (bound.Count > 0)
        {
            foreach (var call in bound.ToArray()) Run(call.Invoke, call.Description);
        }
        if (listeners.Count > 0)
        {
            foreach (var l in listeners.ToArray()) Run(l, l.Method.Name);
        }
    }

    private void Run(Action action, string what)
    {
        try { action(); }
        catch (Exception e)
        {
            // A list whose component is in no world has nowhere to report to; the caller gets the fault.
            var log = Owner.IsAttached ? Owner.SceneObject.World.Log : null;
            if (log is null) throw;
            log.Error($"Event call {what} failed: {(e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message)}");
        }
    }
}

/// <summary>
/// A call an author bound in a scene file: a public operation of a component or scene object with fixed arguments,
/// or a static operation when <see cref="Target"/> is none. A target that has been destroyed is skipped.
/// </summary>
public sealed record BoundCall(object? Target, System.Reflection.MethodInfo Method, object?[] Args)
{
    public string Description => Target switch
    {
        null => $"{Method.DeclaringType?.Name}.{Method.Name}",
        Component c => $"{c.SceneObject.Path} ({c.GetType().Name}).{Method.Name}",
        SceneObject o => $"{o.Path}.{Method.Name}",
        _ => $"{Target}.{Method.Name}",
    };

    public void Invoke()
    {
        if (Target is Component { IsDestroyed: true } or SceneObject { IsDestroyed: true }) return;
        Method.Invoke(Target, Args);
    }
}
