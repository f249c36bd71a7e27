using System.Numerics;

namespace Tavro.Engine.Input;

/// <summary>
/// An author-set reference to an input action, by name. Unset, or naming no action, it counts as
/// not pressed and reads zero.
/// </summary>
public sealed class InputActionReference
{
    private readonly InputState? input;

    public InputActionReference(string? actionName, InputState? input)
    {
        ActionName = actionName;
        this.input = input;
    }

    public string? ActionName { get; }

    public InputAction? Action => ActionName is null || input is null ? null : input.FindAction(ActionName);

    public bool IsPressed() => Action?.IsPressed() ?? false;

    public bool WasPressedThisFrame() => Action?.WasPressedThisFrame() ?? false;

    public Vector2 ReadValue2() => Action?.ReadValue2() ?? Vector2.Zero;
}
