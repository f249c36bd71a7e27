using System.Collections.Concurrent;
using System.Reflection;

namespace Tavro.Engine.Scene;

/// <summary>
/// Decides when each behaviour gets its moments: creation on first activation, enable/disable,
/// start before the first update, and membership of the per-frame lists.
/// </summary>
internal sealed class Lifecycle
{
    private static readonly ConcurrentDictionary<Type, Moments> MomentsByType = new();

    private readonly World world;
    private readonly List<Behaviour> pendingStarts = new();
    private readonly List<Behaviour> startBatch = new();

    internal readonly BehaviourList Updaters = new();
    internal readonly BehaviourList LateUpdaters = new();

    public Lifecycle(World world) => this.world = world;

    [Flags]
    private enum Moments
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        EditMode = 4,
    }

    private static Moments MomentsOf(Type type) => MomentsByType.GetOrAdd(type, static t =>
    {
        var m = Moments.None;
        if (Overrides(t, nameof(Behaviour.OnUpdate))) m |= Moments.Update;
        if (Overrides(t, nameof(Behaviour.OnLateUpdate))) m |= Moments.LateUpdate;
        if (t.GetCustomAttribute<RunsInEditModeAttribute>(inherit: true) is not null) m |= Moments.EditMode;
        return m;
    });

    private static bool Overrides(Type t, string name)
    {
        var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Behaviour);
    }

    /// <summary>Whether the behaviour gets moments in the world's current mode.</summary>
    public bool Runs(Behaviour b) => world.IsPlaying || (MomentsOf(b.GetType()) & Moments.EditMode) != 0;

    public void OnActiveChanged(SceneObject o, bool active)
    {
        var components = o.Components;
        if (components.Count == 1) { components[0].OnActiveChanged(active); return; }
        // Moments may add or remove components, or switch other objects (and so come back here): walk a copy of
        // one's own, taken from a pool so that showing and hiding objects every frame allocates nothing.
        int count = components.Count;
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++) snapshot[i] = components[i];
            for (int i = 0; i < count; i++)
            {
                var c = snapshot[i];
                if (c.IsDestroyed) continue;
                c.OnActiveChanged(active);
                if (c is Behaviour b)
                {
                    if (active) Activate(b);
                    else Deactivate(b);
                }
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(snapshot, clearArray: true); }
        if (!active) world.Routines.StopAll(o);
    }

    public void OnComponentAdded(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy) return;
        c.OnActiveChanged(true);
        if (c is Behaviour b) Activate(b);
    }

    public void OnEnabledChanged(Behaviour b)
    {
        if (!b.SceneObject.ActiveInHierarchy || b.IsDestroyed || !Runs(b)) return;
        if (b.Enabled)
        {
            if (!b.created) Activate(b);
            else Enable(b);
        }
        else
        {
            Disable(b);
        }
    }

    /// <summary>Re-runs activation for every active behaviour (after switching between edit and play).</summary>
    public void Reactivate(IEnumerable<SceneObject> objects)
    {
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray()) if (c is Behaviour b) Activate(b);
        }
    }

    /// <summary>Disables the behaviours that may not run in the current mode, and ends their routines (after leaving play).</summary>
    public void Suspend(IEnumerable<SceneObject> objects)
    {
        foreach (var o in objects)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c is not Behaviour b || Runs(b)) continue;
                Disable(b);
                world.Routines.StopAll(b);
            }
        }
    }

    private void Activate(Behaviour b)
    {
        if (!Runs(b)) return;
        if (!b.created)
        {
            b.created = true;
            Call(b, static x => x.OnCreate());
        }
        if (b.Enabled && b.SceneObject.ActiveInHierarchy && !b.IsDestroyed) Enable(b);
    }

    private void Deactivate(Behaviour b) => Disable(b);

    private void Enable(Behaviour b)
    {
        if (b.enableCalled) return;
        b.enableCalled = true;
        Call(b, static x => x.OnEnable());
        if (!b.enableCalled) return;
        if (!b.started)
        {
            if (!b.pendingStart)
            {
                b.pendingStart = true;
                pendingStarts.Add(b);
            }
        }
        else
        {
            Register(b);
        }
    }

    private void Disable(Behaviour b)
    {
        if (!b.enableCalled) return;
        b.enableCalled = false;
        Unregister(b);
        Call(b, static x => x.OnDisable());
    }

    private void Register(Behaviour b)
    {
        var m = MomentsOf(b.GetType());
        if ((m & Moments.Update) != 0 && b.updateSlot < 0) b.updateSlot = Updaters.Add(b);
        if ((m & Moments.LateUpdate) != 0 && b.lateUpdateSlot < 0) b.lateUpdateSlot = LateUpdaters.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        if (b.updateSlot >= 0) { Updaters.RemoveAt(b.updateSlot); b.updateSlot = -1; }
        if (b.lateUpdateSlot >= 0) { LateUpdaters.RemoveAt(b.lateUpdateSlot); b.lateUpdateSlot = -1; }
    }

    /// <summary>Starts what became enabled before this frame; what is enabled during it starts next frame.</summary>
    public void RunStarts()
    {
        if (pendingStarts.Count == 0) return;
        startBatch.AddRange(pendingStarts);
        pendingStarts.Clear();
        foreach (var b in startBatch)
        {
            b.pendingStart = false;
            if (!b.enableCalled || b.started || b.IsDestroyed) continue;
            b.started = true;
            Call(b, static x => x.OnStart());
            if (b.enableCalled) Register(b);
        }
        startBatch.Clear();
    }

    public void RunUpdates()
    {
        var list = Updaters;
        int n = list.Length;
        int i = 0;
        // The try stays outside the tight loop, which keeps the loop cheap; a fault resumes after the faulty behaviour.
        while (i < n)
        {
            try
            {
                for (; i < n; i++) list[i]?.OnUpdate();
            }
            catch (Exception e)
            {
                world.Log.Exception(e, list[i]);
                i++;
            }
        }
    }

    public void RunLateUpdates()
    {
        var list = LateUpdaters;
        int n = list.Length;
        int i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++) list[i]?.OnLateUpdate();
            }
            catch (Exception e)
            {
                world.Log.Exception(e, list[i]);
                i++;
            }
        }
    }

    public void Compact()
    {
        Updaters.Compact(static (b, slot) => b.updateSlot = slot);
        LateUpdaters.Compact(static (b, slot) => b.lateUpdateSlot = slot);
    }

    /// <summary>Runs a moment; a fault in one behaviour is logged and does not stop the others.</summary>
    public void Call(Behaviour b, Action<Behaviour> moment)
    {
        try { moment(b); }
        catch (Exception e) { world.Log.Exception(e, b); }
    }
}
