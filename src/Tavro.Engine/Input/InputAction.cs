using System.Numerics;

namespace Tavro.Engine.Input;

/// <summary>A named action bound to a control such as "vr.left.trigger" or "vr.right.stick".</summary>
public sealed class InputAction(string name, string binding, InputState input)
{
    public string Name { get; } = name;

    public string Binding { get; } = binding;

    public bool IsPressed() => input.IsControlPressed(Binding);

    public bool WasPressedThisFrame() => input.WasControlPressed(Binding);

    public Vector2 ReadValue2() => input.ReadControl2(Binding);
}
