using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Tests.Serialization;

public enum ProbeMode { Off, Slow, Fast }

/// <summary>A plain value holder written inline in scene files.</summary>
public sealed class ProbeView
{
    public string name = "";
    public Vector3 offset;
    public float Weight { get; set; } = 1f;
}

/// <summary>A behaviour with one field of each kind a scene file can set.</summary>
public sealed class LoaderProbe : Behaviour
{
    public LoaderProbe() => onDone = new EventList(this);

    public float speed = 1f;
    public int count;
    public bool flag;
    public string label = "";
    public Vector3 offset;
    public Vector2 size;
    public Color tint = Color.White;
    public ProbeMode mode;
    public SceneObject? target;
    public Transform? targetTransform;
    public Camera? camera;
    public SceneObject? template;
    public Texture2D? picture;
    public List<SceneObject> items = new();
    public float[] weights = [];
    public InputActionReference? action;
    public EventList onDone;
    public Quaternion turn = Quaternion.Identity;
    public List<ProbeView> views = new();
    public ProbeView? view;
    public ProbeClip? clip;
    public ProbeRecord? record;

    [RuntimeState]
    public int calls;

    public bool createdSawTarget;

    public void Hit() => calls++;

    public void Add(int amount, string why) { calls += amount; label = why; }

    public static int StaticCalls;

    public static void Bump(int by) => StaticCalls += by;

    [ThreadStatic] public static World? CurrentSeen;

    public static void SeeCurrent() => CurrentSeen = World.Current;

    protected internal override void OnCreate() => createdSawTarget = target is not null;
}

/// <summary>An asset kind the engine does not know; tests register loaders for it.</summary>
public sealed class ProbeClip(string path, string loadedBy)
{
    public string Path { get; } = path;
    public string LoadedBy { get; } = loadedBy;
}

/// <summary>A record that holds another, as settings records do.</summary>
public sealed record ProbeRecord(string Label, ProbeRecord? Next);
