using Tavro.Engine.Editor;
using Tavro.Engine.Physics;
using Tavro.Engine.Routines;

namespace Tavro.Engine.Scene;

/// <summary>A component with an enabled flag that the frame loop calls at fixed moments.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool created;
    internal bool started;
    internal bool enableCalled;
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal bool pendingStart;

    /// <summary>The author's or code's enabled flag.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsAttached) World.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && IsAttached && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Runs <paramref name="routine"/> at once up to its first wait; the frame loop resumes it after that.</summary>
    public Routine StartRoutine(IEnumerator<Wait?> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnEdited() { }
    /// <summary>The world's marker list, for <see cref="OnDrawMarkers"/> and <see cref="OnDrawMarkersSelected"/> to draw into.</summary>
    protected MarkerList Markers => World.Markers;

    protected internal virtual void OnDrawMarkers() { }
    protected internal virtual void OnDrawMarkersSelected() { }
}
