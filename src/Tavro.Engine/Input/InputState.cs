using System.Numerics;
using Tavro.Engine.XR;

namespace Tavro.Engine.Input;

/// <summary>Keys held and pressed this frame, and the values of named controls ("vr.left.trigger").</summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] heldBefore = new bool[KeyCount];
    private readonly bool[] tapped = new bool[KeyCount];
    private readonly Dictionary<string, ControlValue> controls = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ControlValue> controlsBefore = new(StringComparer.Ordinal);
    private readonly HashSet<string> controlsWrittenThisPoll = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Pose> poses = new(StringComparer.Ordinal);
    private readonly List<IInputSource> sources = new();

    /// <summary>Named input actions of the scene, bound to controls.</summary>
    public Dictionary<string, InputAction> Actions { get; } = new(StringComparer.Ordinal);

    public IReadOnlyList<IInputSource> Sources => sources;

    public void AddSource(IInputSource source) => sources.Add(source ?? throw new ArgumentNullException(nameof(source)));

    public void RemoveSource(IInputSource source) => sources.Remove(source);

    /// <summary>Held now.</summary>
    public bool IsHeld(Key key) => key != Key.None && held[(int)key];

    /// <summary>Went down this frame (or was tapped within it).</summary>
    public bool WasPressed(Key key) => key != Key.None && ((held[(int)key] && !heldBefore[(int)key]) || tapped[(int)key]);

    public bool WasReleased(Key key) => key != Key.None && !held[(int)key] && heldBefore[(int)key];

    private bool polling;

    /// <summary>
    /// Sets a key's held state for this frame. While sources are polled a key is held when any source holds it,
    /// so a keyboard and a script can play together.
    /// </summary>
    public void SetHeld(Key key, bool down)
    {
        if (key == Key.None || (polling && !down)) return;
        held[(int)key] = down;
    }

    /// <summary>A press within this frame that need not be held at its end.</summary>
    public void Tap(Key key)
    {
        if (key != Key.None) tapped[(int)key] = true;
    }

    /// <summary>
    /// Sets a control's value. While sources are polled, the first write of a frame replaces last frame's value and later
    /// writes of the same frame add to it (pressed when any source presses, the larger stick value), so a simulated
    /// headset and a script can play together.
    /// </summary>
    public void SetControl(string control, bool pressed, Vector2 value = default)
    {
        ArgumentNullException.ThrowIfNull(control);
        if (polling && !controlsWrittenThisPoll.Add(control) && controls.TryGetValue(control, out var earlier))
        {
            pressed |= earlier.Pressed;
            if (earlier.Value.LengthSquared() > value.LengthSquared()) value = earlier.Value;
        }
        controls[control] = new ControlValue(pressed, value);
    }

    /// <summary>Sets a tracked device's pose ("vr.head", "vr.left", "vr.right"); it stays until set again.</summary>
    public void SetPose(string device, Pose pose)
    {
        ArgumentNullException.ThrowIfNull(device);
        poses[device] = pose;
    }

    /// <summary>A tracked device's pose, if any source has given one.</summary>
    public bool TryGetPose(string device, out Pose pose) => poses.TryGetValue(device, out pose);

    /// <summary>Raised at the end of each frame's input reading, before anything else of the frame (tracked poses apply here).</summary>
    public event Action? Polled;

    public bool IsControlPressed(string control) => controls.TryGetValue(control, out var v) && v.Pressed;

    public bool WasControlPressed(string control) =>
        IsControlPressed(control) && !(controlsBefore.TryGetValue(control, out var before) && before.Pressed);

    public Vector2 ReadControl2(string control) => controls.TryGetValue(control, out var v) ? v.Value : Vector2.Zero;

    /// <summary>Starts a frame: last frame's state becomes the "before" state, then every source writes the new one.</summary>
    internal void BeginFrame(double time)
    {
        Array.Copy(held, heldBefore, held.Length);
        Array.Clear(tapped);
        controlsBefore.Clear();
        foreach (var (name, value) in controls) controlsBefore[name] = value;
        if (sources.Count > 0)
        {
            Array.Clear(held);
            controlsWrittenThisPoll.Clear();
            polling = true;
            try
            {
                for (int i = 0; i < sources.Count; i++) sources[i].Poll(this, time);
            }
            finally { polling = false; }
        }
        Polled?.Invoke();
    }

    /// <summary>Resolves an action name; unknown names give none.</summary>
    public InputAction? FindAction(string name) => Actions.TryGetValue(name, out var a) ? a : null;

    private readonly record struct ControlValue(bool Pressed, Vector2 Value);
}
