using System.Numerics;

namespace Tavro.Engine.Input;

/// <summary>What one line of an input script does.</summary>
public enum InputScriptAction
{
    /// <summary>Hold keys for a time, then let go.</summary>
    Hold,
    /// <summary>Press a key in one frame.</summary>
    Press,
    /// <summary>Hold nothing for a time.</summary>
    Wait,
    /// <summary>Set a named control (a VR button or stick) and leave it so.</summary>
    Control,
    /// <summary>Press the pointer's button at a screen point in one frame and release it in the next.</summary>
    Click,
    /// <summary>Move the pointer to a screen point.</summary>
    Move,
    /// <summary>Set a tracked device's pose (the headset or a controller) and leave it so.</summary>
    Pose,
}

/// <summary>
/// One line of an input script, with its line number for messages; <see cref="Value"/> is a stick's value or a pointer's
/// screen point; a pose line names its device in <see cref="Control"/> and gives <see cref="Pose"/>.
/// </summary>
public sealed record InputScriptStep(int Line, InputScriptAction Action, IReadOnlyList<Key> Keys, double Seconds, string? Control = null, bool Pressed = false, Vector2 Value = default)
{
    public Tavro.Engine.XR.Pose Pose { get; init; }
}
