namespace Tavro.Engine.Animation;

/// <summary>
/// A controller asset: parameters, states and transitions, read from a controller file. Shared by every animator
/// that uses it; each animator keeps its own parameter values and playback.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);

    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorState> states,
        int defaultState, IReadOnlyList<AnimatorTransition> anyStateTransitions)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(states);
        ArgumentNullException.ThrowIfNull(anyStateTransitions);
        if (states.Count == 0) throw new ArgumentException("a controller needs at least one state", nameof(states));
        if (defaultState < 0 || defaultState >= states.Count) throw new ArgumentOutOfRangeException(nameof(defaultState));
        Name = name;
        Parameters = parameters;
        States = states;
        DefaultState = defaultState;
        AnyStateTransitions = anyStateTransitions;
        for (int i = 0; i < parameters.Count; i++)
        {
            if (!parameterIndex.TryAdd(parameters[i].Name, i)) throw new ArgumentException($"two parameters named \"{parameters[i].Name}\"");
        }
        for (int i = 0; i < states.Count; i++)
        {
            if (!stateIndex.TryAdd(states[i].Name, i)) throw new ArgumentException($"two states named \"{states[i].Name}\"");
        }
        Paths = CollectPaths(states, out var position, out var rotation, out var scale);
        AnimatesPosition = position;
        AnimatesRotation = rotation;
        AnimatesScale = scale;
    }

    /// <summary>The controller's file name without its folder, for messages.</summary>
    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    /// <summary>The state an animator enters first.</summary>
    public int DefaultState { get; }

    /// <summary>Transitions tried from whatever state is playing, before that state's own; never into the state already playing.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions { get; }

    /// <summary>Every descendant path any clip of the controller animates; motions name them by index.</summary>
    public IReadOnlyList<string> Paths { get; }

    /// <summary>Per path: whether some clip moves, turns or scales it. Channels no clip touches are left to other code.</summary>
    public IReadOnlyList<bool> AnimatesPosition { get; }
    public IReadOnlyList<bool> AnimatesRotation { get; }
    public IReadOnlyList<bool> AnimatesScale { get; }

    /// <summary>The index of a parameter, or -1.</summary>
    public int ParameterIndex(string name) => parameterIndex.GetValueOrDefault(name, -1);

    /// <summary>The index of a state, or -1.</summary>
    public int StateIndex(string name) => stateIndex.GetValueOrDefault(name, -1);

    /// <summary>Reads a controller file and the clip files it names; a bad file raises an error naming the file, the line and the JSON path.</summary>
    public static AnimatorController Load(string path) => AnimationAssetReader.ReadController(path);

    private static string[] CollectPaths(IReadOnlyList<AnimatorState> states, out bool[] position, out bool[] rotation, out bool[] scale)
    {
        var paths = new List<string>();
        var p = new List<bool>();
        var r = new List<bool>();
        var s = new List<bool>();
        foreach (var state in states)
        {
            foreach (var motion in state.Motions)
            {
                var curves = motion.Clip.Curves;
                for (int c = 0; c < curves.Count; c++)
                {
                    int target = paths.IndexOf(curves[c].Path);
                    if (target < 0)
                    {
                        target = paths.Count;
                        paths.Add(curves[c].Path);
                        p.Add(false);
                        r.Add(false);
                        s.Add(false);
                    }
                    motion.CurveTargets[c] = target;
                    p[target] |= curves[c].Position is not null;
                    r[target] |= curves[c].Rotation is not null;
                    s[target] |= curves[c].Scale is not null;
                }
            }
        }
        position = p.ToArray();
        rotation = r.ToArray();
        scale = s.ToArray();
        return paths.ToArray();
    }

    public override string ToString() => Name;
}
