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

    /// <summary>A reference to an action bound straight to <paramref name="control"/>, as a bare control name in a scene file gives.</summary>
    public static InputActionReference ForControl(string control, InputState input)
    {
        ArgumentNullException.ThrowIfNull(control);
        ArgumentNullException.ThrowIfNull(input);
        if (!input.Actions.ContainsKey(control)) input.Actions[control] = new InputAction(control, control, input);
        return new InputActionReference(control, input);
    }

    public InputAction? Action => ActionName is null || input is null ? null : input.FindAction(ActionName);

    public bool IsPressed() => Action?.IsPressed() ?? false;

    public bool WasPressedThisFrame() => Action?.WasPressedThisFrame() ?? false;

    public Vector2 ReadValue2() => Action?.ReadValue2() ?? Vector2.Zero;
}
