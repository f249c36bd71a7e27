using Tavro.Engine.Physics;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Tests.Scene;

/// <summary>Records each moment it gets into the world's log as "Name.Moment"; hooks let a test act inside a moment.</summary>
public class Probe : Behaviour
{
    public Action<Probe>? OnUpdateDo;
    public Action<Probe>? OnLateUpdateDo;
    public Action<Probe>? OnDisableDo;

    private void Record(string moment) => World.Log.Info($"{SceneObject.Name}.{moment}");

    protected internal override void OnCreate() => Record("Create");
    protected internal override void OnEnable() => Record("Enable");
    protected internal override void OnStart() => Record("Start");

    protected internal override void OnUpdate()
    {
        Record("Update");
        OnUpdateDo?.Invoke(this);
    }

    protected internal override void OnLateUpdate()
    {
        Record("Late");
        OnLateUpdateDo?.Invoke(this);
    }

    protected internal override void OnDisable()
    {
        Record("Disable");
        OnDisableDo?.Invoke(this);
    }
    protected internal override void OnTriggerEnter(Collider other) => Record("TriggerEnter");
    protected internal override void OnTriggerExit(Collider other) => Record("TriggerExit");
}

/// <summary>A probe that also gets its moments in edit mode.</summary>
[RunsInEditMode]
public sealed class EditProbe : Probe;

/// <summary>Steps a world and marks each frame's start in the log with "|", so a journal reads frame by frame.</summary>
public sealed class Harness
{
    public Harness(bool playing = true) => World = new World(new WorldOptions { IsPlaying = playing });

    public World World { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Log.Info("|");
            World.Step(1f / 60f);
        }
    }

    public T Add<T>(string name, Transform? parent = null) where T : Probe, new() => World.CreateObject(name, parent).AddComponent<T>();

    /// <summary>The moments of the named object, with the frame marks: "A.Create A.Enable | A.Start ...".</summary>
    public string Journal(string name) => string.Join(' ', World.Log.Entries
        .Select(e => e.Message)
        .Where(m => m == "|" || m.StartsWith(name + ".", StringComparison.Ordinal)));
}
