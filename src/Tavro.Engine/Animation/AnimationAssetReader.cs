/*
 * Turns a JSON clip file into an AnimationClip, or a controller file and the clip files it names
 * into an AnimatorController. ReadClip and ReadController open and parse a file into a node tree,
 * and one reader instance per file then walks it, so that errors carry that file's name. A
 * controller is read in a fixed order, parameters, then states, then transitions, because later
 * sections refer to earlier ones by name and store list indices. States load their clips through
 * further reader instances, sharing one dictionary so that a clip file named twice is read once.
 * Small typed helpers at the end check each node's kind before its value is used.
 */
using System.Globalization;
using System.Numerics;
using Tavro.Engine.Serialization;

namespace Tavro.Engine.Animation;

/// <summary>
/// Reads controller and clip files (JSON, comments and trailing commas allowed, as scene files). Every fault is one
/// <see cref="SceneFileException"/> with the file, the line and the JSON path; nothing is half-read.
/// </summary>
internal sealed class AnimationAssetReader
{
    /// <summary>
    /// These lists are the whole vocabulary of each object kind: CheckKeys refuses any key not
    /// listed. A new key must be added here as well as read below, or files that use it will fail
    /// to load.
    /// </summary>
    private static readonly string[] ControllerKeys = ["parameters", "states", "defaultState", "transitions"];
    private static readonly string[] ParameterKeys = ["name", "type", "default"];
    private static readonly string[] StateKeys = ["name", "clip", "blend", "modelClip", "loop", "speed", "speedParameter"];
    private static readonly string[] BlendKeys = ["parameter", "motions"];
    private static readonly string[] MotionKeys = ["clip", "threshold"];
    private static readonly string[] TransitionKeys = ["from", "to", "conditions", "duration", "exitTime"];
    private static readonly string[] ConditionKeys = ["parameter", "is", "greater", "less"];
    private static readonly string[] ClipKeys = ["length", "loop", "interpolation", "curves"];
    private static readonly string[] CurveKeys = ["path", "position", "rotation", "scale", "interpolation"];

    /// <summary>The word that names the any-state as a transition's source.</summary>
    public const string AnyState = "any";

    /// <summary>
    /// The name used in error messages, as the caller gave it; fullPath is the absolute path, used
    /// to find clips beside this file and to name the finished asset.
    /// </summary>
    private readonly string shown;
    private readonly string fullPath;

    private AnimationAssetReader(string shown, string fullPath)
    {
        this.shown = shown;
        this.fullPath = fullPath;
    }

    public static AnimationClip ReadClip(string path)
    {
        var reader = Open(path, out var root);
        return reader.Clip(root);
    }

    /// <summary>
    /// The clip dictionary is new for each call, so clips are shared between the states of one
    /// controller but not between controllers. Its keys are full paths, compared ordinally.
    /// </summary>
    public static AnimatorController ReadController(string path)
    {
        var reader = Open(path, out var root);
        return reader.Controller(root, new Dictionary<string, AnimationClip>(StringComparer.Ordinal));
    }

    /// <summary>
    /// Settles a relative path against the current directory once, while keeping the path as given
    /// for messages.
    /// </summary>
    private static AnimationAssetReader Open(string path, out SObject root)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Open(path, Path.GetFullPath(path), out root);
    }

    /// <param name="path">The file as messages name it.</param>
    private static AnimationAssetReader Open(string path, string full, out SObject root)
    {
        if (!File.Exists(full)) throw new SceneFileException(path, 0, "$", "no such file");
        string text;
        // The file can still vanish or be locked after the existence check, so I/O and access
        // failures are turned into the same exception type here. Other exception types pass
        // through unchanged.
        try { text = File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(path, 0, "$", $"cannot read the file: {e.Message}");
        }
        var node = SceneJson.Parse(text, path);
        var reader = new AnimationAssetReader(path, full);
        // The reader is created before this check because Error needs its shown name to report a
        // root that is, say, a list.
        root = node as SObject ?? throw reader.Error(node, "expected an object");
        return reader;
    }

    private SceneFileException Error(SNode at, string problem) => new(shown, at.Line, at.Path, problem);

    // ---- controllers

    private AnimatorController Controller(SObject root, Dictionary<string, AnimationClip> clips)
    {
        // The root is checked here by hand because it arrives already typed; nested objects get
        // the same check through Object.
        CheckKeys(root, ControllerKeys);
        var parameters = new List<AnimatorParameter>();
        if (root["parameters"] is { } plist)
        {
            // The list being filled is also passed in, so each parameter sees only those before
            // it. That is enough to catch duplicates, and the error lands on the second one.
            foreach (var item in Array(plist).Items) parameters.Add(Parameter(Object(item, ParameterKeys), parameters));
        }
        var statesNode = root["states"] ?? throw Error(root, "a controller needs \"states\"");
        var stateNodes = Array(statesNode).Items;
        if (stateNodes.Count == 0) throw Error(statesNode, "a controller needs at least one state");
        var states = new List<AnimatorState>();
        // Each state is checked against those already read. The position in this list becomes the
        // state's index, which transitions and the default state store, so the order must not
        // change afterwards.
        foreach (var item in stateNodes) states.Add(State(Object(item, StateKeys), parameters, states, clips));

        // Without "defaultState" the first state in the file is the default; index 0 exists
        // because an empty list was refused above.
        int defaultState = 0;
        if (root["defaultState"] is { } d) defaultState = StateOf(d, states);

        var any = new List<AnimatorTransition>();
        // own[i] collects the transitions leaving states[i], while those from "any" go into a
        // separate list. Within each list the file's order is kept.
        var own = new List<AnimatorTransition>[states.Count];
        for (int i = 0; i < own.Length; i++) own[i] = new List<AnimatorTransition>();
        if (root["transitions"] is { } tlist)
        {
            foreach (var item in Array(tlist).Items)
            {
                var t = Object(item, TransitionKeys);
                var fromNode = t["from"] ?? throw Error(t, "a transition needs \"from\" (a state name or \"any\")");
                // Transitions are read only after all states, so "to" may name a state declared
                // later in the file. This also runs before "from" is resolved, so a transition
                // with both names unknown is reported for its "to".
                var transition = Transition(t, parameters, states);
                if (Text(fromNode) == AnyState) any.Add(transition);
                else own[StateOf(fromNode, states)].Add(transition);
            }
        }
        // States are built without transitions and receive them here, since a transition needs the
        // indices of the finished state list. A state with none gets an empty array.
        for (int i = 0; i < states.Count; i++) states[i].Transitions = own[i].ToArray();
        return new AnimatorController(Path.GetFileName(fullPath), parameters, states, defaultState, any);
    }

    /// <summary>
    /// Every kind keeps its starting value as a float: a bool is 1 or 0, and a trigger is always 0
    /// because a default on it is refused. With no "default" the value is 0, which means false for
    /// a bool.
    /// </summary>
    private AnimatorParameter Parameter(SObject p, List<AnimatorParameter> earlier)
    {
        var nameNode = p["name"] ?? throw Error(p, "a parameter needs a \"name\"");
        var name = Text(nameNode);
        if (name.Length == 0) throw Error(nameNode, "a parameter's name cannot be empty");
        if (earlier.Any(e => e.Name == name)) throw Error(nameNode, $"a second parameter named \"{name}\"");
        var typeNode = p["type"] ?? throw Error(p, "a parameter needs a \"type\" (float, bool or trigger)");
        var kind = Text(typeNode) switch
        {
            "float" => AnimatorParameterKind.Float,
            "bool" => AnimatorParameterKind.Bool,
            "trigger" => AnimatorParameterKind.Trigger,
            var other => throw Error(typeNode, $"unknown parameter type '{other}' (expected float, bool or trigger)"),
        };
        float value = 0f;
        if (p["default"] is { } dv)
        {
            value = kind switch
            {
                AnimatorParameterKind.Float => Number(dv),
                AnimatorParameterKind.Bool => Bool(dv) ? 1f : 0f,
                _ => throw Error(dv, "a trigger has no default; it starts unset"),
            };
        }
        return new AnimatorParameter(name, kind, value);
    }

    private AnimatorState State(SObject s, List<AnimatorParameter> parameters, List<AnimatorState> earlier, Dictionary<string, AnimationClip> clips)
    {
        var nameNode = s["name"] ?? throw Error(s, "a state needs a \"name\"");
        var name = Text(nameNode);
        // "any" is reserved: a state with that name could not be told from the any-state in a
        // transition's "from".
        if (name.Length == 0 || name == AnyState) throw Error(nameNode, $"a state cannot be called \"{name}\"");
        if (earlier.Any(e => e.Name == name)) throw Error(nameNode, $"a second state named \"{name}\"");
        // Counts which of the three motion sources are present. Exactly one must be, and the
        // branches below rely on that.
        int given = (s["clip"] is null ? 0 : 1) + (s["blend"] is null ? 0 : 1) + (s["modelClip"] is null ? 0 : 1);
        if (given != 1) throw Error(s, $"state \"{name}\" needs exactly one of \"clip\", \"blend\" or \"modelClip\"");

        float speed = s["speed"] is { } sp ? Number(sp) : 1f;
        // -1 stands for no speed parameter, since 0 is a valid index.
        int speedParameter = s["speedParameter"] is { } spp ? ParameterOf(spp, parameters, AnimatorParameterKind.Float) : -1;
        if (s["loop"] is { } loopNode && s["modelClip"] is null) throw Error(loopNode, "\"loop\" is for model clips; a clip file says whether it loops");

        if (s["modelClip"] is { } mc)
        {
            var clipName = Text(mc);
            if (clipName.Length == 0) throw Error(mc, "a model clip needs a name");
            // A model clip loops unless "loop" is given as false. Motions stays empty, as the clip
            // is known here only by name and no file is opened for it.
            return new AnimatorState
            {
                Name = name, Motions = [], ModelClip = clipName, ModelClipLoops = s["loop"] is not { } l || Bool(l),
                Speed = speed, SpeedParameter = speedParameter,
            };
        }
        if (s["clip"] is { } clipNode)
        {
            // A plain clip is stored as a single motion with threshold 0, and BlendParameter is
            // not set.
            return new AnimatorState { Name = name, Motions = [Motion(clipNode, 0f, clips)], Speed = speed, SpeedParameter = speedParameter };
        }
        // "blend" cannot be null here: exactly one source was given, and the other two have
        // already returned.
        var blend = Object(s["blend"]!, BlendKeys);
        var parameterNode = blend["parameter"] ?? throw Error(blend, "a blend needs a \"parameter\" (a float)");
        int parameter = ParameterOf(parameterNode, parameters, AnimatorParameterKind.Float);
        var motionsNode = blend["motions"] ?? throw Error(blend, "a blend needs \"motions\"");
        var motionNodes = Array(motionsNode).Items;
        if (motionNodes.Count == 0) throw Error(motionsNode, "a blend needs at least one motion");
        var motions = new List<AnimatorMotion>();
        foreach (var item in motionNodes)
        {
            var m = Object(item, MotionKeys);
            var clip = m["clip"] ?? throw Error(m, "a motion needs a \"clip\"");
            var thresholdNode = m["threshold"] ?? throw Error(m, "a motion needs a \"threshold\"");
            float threshold = Number(thresholdNode);
            // Thresholds must rise strictly, so 0, 0.5, 1 passes while 0, 0.5, 0.5 is refused at
            // the third motion. The first motion has nothing to compare with and may hold any
            // finite number, including a negative one.
            if (motions.Count > 0 && !(threshold > motions[^1].Threshold))
                throw Error(thresholdNode, $"thresholds must increase ({Show(threshold)} follows {Show(motions[^1].Threshold)})");
            motions.Add(Motion(clip, threshold, clips));
        }
        return new AnimatorState { Name = name, Motions = motions.ToArray(), BlendParameter = parameter, Speed = speed, SpeedParameter = speedParameter };
    }

    private AnimatorMotion Motion(SNode clipNode, float threshold, Dictionary<string, AnimationClip> clips)
    {
        var relative = Text(clipNode);
        // Clip names are relative to the folder of the file that names them, not to the current
        // directory. GetFullPath also removes "." and "..", so "walk.json" and "./walk.json" reach
        // the same dictionary entry.
        var full = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(fullPath) ?? ".", relative));
        if (!clips.TryGetValue(full, out var clip))
        {
            if (!File.Exists(full)) throw Error(clipNode, $"missing clip '{relative}' (no file {full})");
            var dir = Path.GetDirectoryName(shown);
            // Builds the clip's name for messages in the style of the controller's: a controller
            // opened as "anims/hero.json" that names "walk.json" reports clip faults under "anims"
            // and "walk.json" joined. A controller given without a folder leaves the name as
            // written.
            var clipShown = string.IsNullOrEmpty(dir) ? relative : Path.Combine(dir, relative);
            // The clip gets its own reader so that its faults name the clip file and its lines. It
            // enters the dictionary only once it has been read completely.
            var reader = Open(clipShown, full, out var root);
            clip = reader.Clip(root);
            clips[full] = clip;
        }
        // The array has one zeroed slot per curve and is new for each motion, even when the clip
        // object itself is shared between several.
        return new AnimatorMotion(clip, threshold, new int[clip.Curves.Count]);
    }

    private AnimatorTransition Transition(SObject t, List<AnimatorParameter> parameters, List<AnimatorState> states)
    {
        var toNode = t["to"] ?? throw Error(t, "a transition needs \"to\" (a state name)");
        int to = StateOf(toNode, states);
        var conditions = new List<AnimatorCondition>();
        if (t["conditions"] is { } cnode)
        {
            foreach (var item in Array(cnode).Items) conditions.Add(Condition(Object(item, ConditionKeys), parameters));
        }
        float duration = 0f;
        if (t["duration"] is { } dn)
        {
            duration = Number(dn);
            if (duration < 0f) throw Error(dn, "a cross-fade cannot take less than 0 seconds");
        }
        // Null means no exit time, which differs from 0: an exit time of 0 is accepted and is
        // enough for a transition that has no conditions.
        float? exitTime = null;
        if (t["exitTime"] is { } en)
        {
            exitTime = Number(en);
            if (exitTime < 0f) throw Error(en, "an exit time is a fraction of the state's play-through, 0 or more");
        }
        if (conditions.Count == 0 && exitTime is null)
            throw Error(t, "a transition needs \"conditions\" or an \"exitTime\" (else it would fire every frame)");
        return new AnimatorTransition(to, conditions.ToArray(), duration, exitTime);
    }

    private AnimatorCondition Condition(SObject c, List<AnimatorParameter> parameters)
    {
        var parameterNode = c["parameter"] ?? throw Error(c, "a condition needs a \"parameter\"");
        int index = ParameterOf(parameterNode, parameters, null);
        var p = parameters[index];
        // At most one test may be present; which one is allowed, or whether none is, depends on
        // the parameter's kind below.
        int tests = (c["is"] is null ? 0 : 1) + (c["greater"] is null ? 0 : 1) + (c["less"] is null ? 0 : 1);
        if (tests > 1) throw Error(c, "a condition makes one test: \"is\", \"greater\" or \"less\"");
        switch (p.Kind)
        {
            case AnimatorParameterKind.Trigger:
                if (tests != 0) throw Error(c, $"\"{p.Name}\" is a trigger: the condition is that it is set, with no test");
                return new AnimatorCondition(index, AnimatorConditionMode.If, 0f);
            case AnimatorParameterKind.Bool:
                if (c["greater"] is { } g) throw Error(g, $"\"{p.Name}\" is a bool: test it with \"is\"");
                if (c["less"] is { } l) throw Error(l, $"\"{p.Name}\" is a bool: test it with \"is\"");
                // A bool condition without "is" means that the parameter must be true; "is": false
                // gives IfNot.
                bool want = c["is"] is not { } isNode || Bool(isNode);
                return new AnimatorCondition(index, want ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0f);
            default:
                // A float must have "greater" or "less". With no test, or with "is", neither line
                // matches and the error below is thrown.
                if (c["greater"] is { } gt) return new AnimatorCondition(index, AnimatorConditionMode.Greater, Number(gt));
                if (c["less"] is { } lt) return new AnimatorCondition(index, AnimatorConditionMode.Less, Number(lt));
                throw Error(c, $"\"{p.Name}\" is a float: test it with \"greater\" or \"less\"");
        }
    }

    /// <summary>
    /// Returns the index into the parameter list, which is what states and conditions store. A null
    /// kind accepts every kind; conditions pass null because they choose their test by the kind
    /// they find.
    /// </summary>
    private int ParameterOf(SNode node, List<AnimatorParameter> parameters, AnimatorParameterKind? kind)
    {
        var name = Text(node);
        int index = parameters.FindIndex(p => p.Name == name);
        if (index < 0)
        {
            var known = parameters.Count == 0 ? "none declared" : string.Join(", ", parameters.Select(p => p.Name));
            throw Error(node, $"unknown parameter \"{name}\" (parameters: {known})");
        }
        if (kind is { } k && parameters[index].Kind != k)
            throw Error(node, $"\"{name}\" is a {AnimatorParameter.KindName(parameters[index].Kind)}; a {AnimatorParameter.KindName(k)} is needed here");
        return index;
    }

    /// <summary>
    /// The name "any" is never found here, because no state may have it, so it is refused as a "to"
    /// or as the default state.
    /// </summary>
    private int StateOf(SNode node, List<AnimatorState> states)
    {
        var name = Text(node);
        int index = states.FindIndex(s => s.Name == name);
        if (index < 0) throw Error(node, $"unknown state \"{name}\" (states: {string.Join(", ", states.Select(s => s.Name))})");
        return index;
    }

    // ---- clips

    private AnimationClip Clip(SObject root)
    {
        CheckKeys(root, ClipKeys);
        bool loop = root["loop"] is { } l && Bool(l);
        var interpolation = root["interpolation"] is { } i ? InterpolationOf(i) : CurveInterpolation.Linear;
        var curvesNode = root["curves"] ?? throw Error(root, "a clip needs \"curves\"");
        var items = Array(curvesNode).Items;

        // The length is needed to build looping curves, so it is settled first: given, or the last key's time.
        float lastKey = 0f;
        // This first pass only looks for key times and skips anything malformed without complaint;
        // the second pass visits the same nodes and reports the fault with its place. Looking at
        // the last key is enough, because Keys insists on increasing times. Channels ending at 0.5
        // and 1.2 give a length of 1.2.
        foreach (var item in items)
        {
            if (item is not SObject c) continue;
            foreach (var channel in new[] { "position", "rotation", "scale" })
            {
                if (c[channel] is SArray { Items.Count: > 0 } keys && keys.Items[^1] is SArray { Items.Count: > 0 } key && key.Items[0] is SNumber n)
                    lastKey = MathF.Max(lastKey, (float)n.Value);
            }
        }
        float length = lastKey;
        if (root["length"] is { } ln)
        {
            // A given length replaces the last key's time. It may be longer, but Keys refuses a
            // key that lies past it.
            length = Number(ln);
            if (!(length > 0f)) throw Error(ln, "a clip's length is a number of seconds above 0");
        }

        var curves = new List<TransformCurve>();
        foreach (var item in items)
        {
            var c = Object(item, CurveKeys);
            var pathNode = c["path"] ?? throw Error(c, "a curve needs a \"path\" (child names below the animated object, \"\" for the object itself)");
            var path = Text(pathNode);
            CheckPath(pathNode, path);
            if (curves.Any(e => e.Path == path)) throw Error(pathNode, $"a second curve for \"{path}\"; give one curve per path");
            // A curve's own interpolation wins over the clip's, which in turn falls back to
            // linear. It covers all three channels of the curve.
            var own = c["interpolation"] is { } ci ? InterpolationOf(ci) : interpolation;
            // A channel that is left out stays null, while one present with an empty list is an
            // error in Keys. At least one of the three must be there.
            var position = c["position"] is { } p ? Keys(p, own, loop, length) : null;
            var rotation = c["rotation"] is { } r ? Keys(r, own, loop, length) : null;
            var scale = c["scale"] is { } s ? Keys(s, own, loop, length) : null;
            if (position is null && rotation is null && scale is null) throw Error(c, "a curve needs \"position\", \"rotation\" or \"scale\" keys");
            curves.Add(new TransformCurve(path, position, rotation, scale));
        }
        // A clip whose only keys are at time 0 and which gives no length has length 0, and is then
        // marked as not looping whatever the file says.
        return new AnimationClip(Path.GetFileName(fullPath), length, loop && length > 0f, curves);
    }

    private void CheckPath(SNode node, string path)
    {
        // The empty path means the animated object itself. It must return early, because splitting
        // it would yield one empty part and be refused below.
        if (path.Length == 0) return;
        // Empty parts catch stray slashes: "Hips//Leg" splits into "Hips", "" and "Leg", and a
        // leading or trailing slash also leaves an empty part.
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
                throw Error(node, $"bad path \"{path}\": child names joined by '/', below the animated object (no empty names, '.' or '..')");
        }
    }

    /// <summary>
    /// All three channels share this form, so a rotation key also holds three numbers after its
    /// time, not four as a quaternion would.
    /// </summary>
    private Vector3Curve Keys(SNode node, CurveInterpolation interpolation, bool loop, float length)
    {
        const string form = "a list of keys [time, x, y, z] at increasing times";
        var list = node as SArray ?? throw Error(node, $"expected {form}, found {node.KindName}");
        if (list.Items.Count == 0) throw Error(node, $"expected {form}, found an empty list");
        var times = new float[list.Items.Count];
        var values = new Vector3[list.Items.Count];
        for (int k = 0; k < list.Items.Count; k++)
        {
            var key = list.Items[k];
            if (key is not SArray { Items.Count: 4 } a) throw Error(key, $"a key is [time, x, y, z], found {(key is SArray s ? $"a list of {s.Items.Count}" : key.KindName)}");
            var n = new float[4];
            for (int j = 0; j < 4; j++) n[j] = a.Items[j] is SNumber num ? (float)num.Value : throw Error(a.Items[j], $"expected a number, found {a.Items[j].KindName}");
            // Negative times are refused, but the first key need not be at 0.
            if (n[0] < 0f) throw Error(a.Items[0], "key times start at 0");
            // Equal times are refused as well as falling ones. times[k - 1] is already filled,
            // since each key is stored only after passing its checks.
            if (k > 0 && !(n[0] > times[k - 1])) throw Error(a.Items[0], $"key times must increase ({Show(n[0])} follows {Show(times[k - 1])})");
            // A key exactly at the length is allowed, as the last key is whenever the length was
            // taken from it.
            if (n[0] > length) throw Error(a.Items[0], $"a key at {Show(n[0])} s is past the clip's length of {Show(length)} s");
            times[k] = n[0];
            values[k] = new Vector3(n[1], n[2], n[3]);
        }
        return new Vector3Curve(times, values, interpolation, loop, length);
    }

    private CurveInterpolation InterpolationOf(SNode node) => Text(node) switch
    {
        "linear" => CurveInterpolation.Linear,
        "smooth" => CurveInterpolation.Smooth,
        var other => throw Error(node, $"unknown interpolation '{other}' (expected linear or smooth)"),
    };

    // ---- values

    private SObject Object(SNode node, string[] keys)
    {
        var o = node as SObject ?? throw Error(node, $"expected an object, found {node.KindName}");
        CheckKeys(o, keys);
        return o;
    }

    /// <summary>
    /// An unknown key is an error, not ignored, so a misspelt optional key such as "exittime"
    /// cannot silently leave its default in force. Matching is case-sensitive.
    /// </summary>
    private void CheckKeys(SObject o, string[] allowed)
    {
        foreach (var (key, value) in o.Members)
        {
            // System.Array is written in full because the reader's own method Array hides the type
            // name here.
            if (System.Array.IndexOf(allowed, key) < 0) throw Error(value, $"unknown key '{key}' (expected one of {string.Join(", ", allowed)})");
        }
    }

    private SArray Array(SNode node) => node as SArray ?? throw Error(node, $"expected a list, found {node.KindName}");

    private string Text(SNode node) => node is SString s ? s.Value : throw Error(node, $"expected a text, found {node.KindName}");

    private float Number(SNode node)
    {
        if (node is not SNumber n) throw Error(node, $"expected a number, found {node.KindName}");
        // JSON numbers arrive wider than a float, and the cast turns one beyond its range, such as
        // 1e39, into infinity, which is refused next.
        float f = (float)n.Value;
        return float.IsFinite(f) ? f : throw Error(node, "the number is too large");
    }

    private bool Bool(SNode node) => node is SBool b ? b.Value : throw Error(node, $"expected true or false, found {node.KindName}");

    /// <summary>
    /// Formats numbers for messages with at most three decimals and a point whatever the machine's
    /// culture, so 0.12345 shows as 0.123.
    /// </summary>
    private static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
