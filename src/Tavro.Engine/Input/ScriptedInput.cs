namespace Tavro.Engine.Input;

/// <summary>An input source driven by code: tests and headless runs hold, release and tap keys and controls.</summary>
public sealed class ScriptedInput : IInputSource
{
    // Enum.GetValues makes a new array on each call; polling runs every frame.
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> taps = new();
    private readonly Dictionary<string, (bool Pressed, System.Numerics.Vector2 Value)> controls = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Tavro.Engine.XR.Pose> poses = new(StringComparer.Ordinal);

    public void Hold(params ReadOnlySpan<Key> keys) { foreach (var k in keys) held.Add(k); }

    public void Release(params ReadOnlySpan<Key> keys) { foreach (var k in keys) held.Remove(k); }

    public void ReleaseAll() => held.Clear();

    /// <summary>Pressed in the next frame only.</summary>
    public void Press(Key key) => taps.Add(key);

    public void SetControl(string control, bool pressed, System.Numerics.Vector2 value = default) => controls[control] = (pressed, value);

    /// <summary>Sets a tracked device's pose ("vr.head", "vr.left", "vr.right") from the next frame on.</summary>
    public void SetPose(string device, Tavro.Engine.XR.Pose pose) => poses[device] = pose;

    public void Poll(InputState input, double time)
    {
        foreach (var k in AllKeys) input.SetHeld(k, held.Contains(k));
        foreach (var k in taps) input.Tap(k);
        taps.Clear();
        foreach (var (name, v) in controls) input.SetControl(name, v.Pressed, v.Value);
        foreach (var (name, pose) in poses) input.SetPose(name, pose);
    }
}
