using System.Globalization;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Animation;

/// <summary>
/// Plays a controller on its object: float, bool and trigger parameters set by name drive the controller's states,
/// whose clips pose the object's descendants once per frame (see <see cref="World.Step"/> for where). An unknown
/// parameter name, or one of another kind, is reported once per name and otherwise ignored.
/// </summary>
public sealed partial class Animator : Component
{
    private const int HistoryCapacity = 32;

    private AnimatorController? controller;
    private float[] values = [];
    private int[] triggerCounts = [];
    private HashSet<string>? warned;
    private readonly AnimatorChange[] history = new AnimatorChange[HistoryCapacity];
    private int historyCount;
    private int historyNext;

    /// <summary>A disabled animator keeps its parameters and its last pose but does not play.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The controller asset; setting it starts its default state with every parameter at its default.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            values = value is null ? [] : value.Parameters.Select(p => p.Kind == AnimatorParameterKind.Trigger ? 0f : p.DefaultValue).ToArray();
            triggerCounts = new int[values.Length];
            historyCount = 0;
            historyNext = 0;
            ResetPlayback();
        }
    }

    /// <summary>Playback rate of every state.</summary>
    public float Speed { get; set; } = 1f;

    public void SetFloat(string name, float value)
    {
        int i = Index(name, AnimatorParameterKind.Float);
        if (i < 0 || values[i] == value) return;
        values[i] = value;
        Record(i, value);
    }

    public void SetBool(string name, bool value)
    {
        int i = Index(name, AnimatorParameterKind.Bool);
        float v = value ? 1f : 0f;
        if (i < 0 || values[i] == v) return;
        values[i] = v;
        Record(i, v);
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        int i = Index(name, AnimatorParameterKind.Trigger);
        if (i < 0) return;
        values[i] = 1f;
        triggerCounts[i]++;
        Record(i, 1f);
    }

    public void ResetTrigger(string name)
    {
        int i = Index(name, AnimatorParameterKind.Trigger);
        if (i >= 0) values[i] = 0f;
    }

    /// <summary>A float's value; 0 for an unknown name (reported once).</summary>
    public float GetFloat(string name)
    {
        int i = Index(name, AnimatorParameterKind.Float);
        return i < 0 ? 0f : values[i];
    }

    public bool GetBool(string name)
    {
        int i = Index(name, AnimatorParameterKind.Bool);
        return i >= 0 && values[i] != 0f;
    }

    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name)
    {
        int i = Index(name, AnimatorParameterKind.Trigger);
        return i >= 0 && values[i] != 0f;
    }

    /// <summary>How many times a trigger has been set since the controller was given.</summary>
    public int TriggerCount(string name)
    {
        int i = Index(name, AnimatorParameterKind.Trigger);
        return i < 0 ? 0 : triggerCounts[i];
    }

    /// <summary>Whether the controller declares a parameter of this name (any kind); never reported.</summary>
    public bool HasParameter(string name) => controller is not null && controller.ParameterIndex(name) >= 0;

    /// <summary>Every parameter's current value by name (numbers for floats, true or false for bools and set triggers).</summary>
    [RuntimeState]
    public IReadOnlyDictionary<string, object> Parameters
    {
        get
        {
            var map = new Dictionary<string, object>(StringComparer.Ordinal);
            if (controller is null) return map;
            for (int i = 0; i < values.Length; i++)
            {
                var p = controller.Parameters[i];
                map[p.Name] = p.Kind == AnimatorParameterKind.Float ? values[i] : values[i] != 0f;
            }
            return map;
        }
    }

    /// <summary>How many times each trigger has been set.</summary>
    [RuntimeState]
    public IReadOnlyDictionary<string, object> TriggerCounts
    {
        get
        {
            var map = new Dictionary<string, object>(StringComparer.Ordinal);
            if (controller is null) return map;
            for (int i = 0; i < values.Length; i++)
            {
                if (controller.Parameters[i].Kind == AnimatorParameterKind.Trigger) map[controller.Parameters[i].Name] = triggerCounts[i];
            }
            return map;
        }
    }

    /// <summary>The latest parameter changes, oldest first, as "frame N: Name = value" (at most 32).</summary>
    [RuntimeState]
    public IReadOnlyList<string> History
    {
        get
        {
            var list = new List<string>(historyCount);
            if (controller is null) return list;
            int start = historyCount < HistoryCapacity ? 0 : historyNext;
            for (int k = 0; k < historyCount; k++)
            {
                var c = history[(start + k) % HistoryCapacity];
                var p = controller.Parameters[c.Parameter];
                string value = p.Kind switch
                {
                    AnimatorParameterKind.Float => c.Value.ToString("0.###", CultureInfo.InvariantCulture),
                    AnimatorParameterKind.Bool => c.Value != 0f ? "true" : "false",
                    _ => "set",
                };
                list.Add(p.Kind == AnimatorParameterKind.Trigger ? $"frame {c.Frame}: {p.Name} set" : $"frame {c.Frame}: {p.Name} = {value}");
            }
            return list;
        }
    }

    internal float Value(int parameter) => values[parameter];

    private int Index(string name, AnimatorParameterKind kind)
    {
        if (name is null) return -1;
        if (controller is null)
        {
            Warn(name, $"Animator on '{Where}' has no controller; parameter \"{name}\" is ignored");
            return -1;
        }
        int i = controller.ParameterIndex(name);
        if (i < 0)
        {
            Warn(name, $"Animator on '{Where}': the controller {controller.Name} has no parameter \"{name}\"");
            return -1;
        }
        var actual = controller.Parameters[i].Kind;
        if (actual != kind)
        {
            Warn(name, $"Animator on '{Where}': parameter \"{name}\" is a {AnimatorParameter.KindName(actual)}, not a {AnimatorParameter.KindName(kind)}");
            return -1;
        }
        return i;
    }

    private void Warn(string name, string message)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (!warned.Add(name) || !IsAttached) return;
        World.Log.Warning(message, this);
    }

    private string Where => IsAttached ? SceneObject.Path : "(detached)";

    private void Record(int parameter, float value)
    {
        history[historyNext] = new AnimatorChange(IsAttached ? World.Time.FrameCount : 0, parameter, value);
        historyNext = (historyNext + 1) % HistoryCapacity;
        if (historyCount < HistoryCapacity) historyCount++;
    }

    internal override void OnActiveChanged(bool activeInHierarchy)
    {
        if (activeInHierarchy) World.Animation.Add(this);
        else World.Animation.Remove(this);
    }

    internal override void OnRemoved() => World.Animation.Remove(this);

    private readonly record struct AnimatorChange(long Frame, int Parameter, float Value);
}
