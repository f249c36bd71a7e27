namespace Tavro.Engine.XR;

/// <summary>
/// The controls the simulated headset offers, by name: each controller's buttons and stick
/// ("vr.left.trigger", "vr.right.stick") and the three tracked poses ("vr.head", "vr.left", "vr.right").
/// Input actions bind to the button and stick names; a name outside this list binds to nothing.
/// </summary>
public static class XRControls
{
    public const string Head = "vr.head";
    public const string Left = "vr.left";
    public const string Right = "vr.right";

    /// <summary>The parts of one controller, as the last word of a control name.</summary>
    public static readonly IReadOnlyList<string> ControllerParts = ["trigger", "grip", "primary", "secondary", "stick"];

    /// <summary>Every button and stick name, left controller first.</summary>
    public static readonly IReadOnlyList<string> Buttons = [.. new[] { Left, Right }.SelectMany(side => ControllerParts.Select(p => $"{side}.{p}"))];

    private static readonly HashSet<string> Known = new(Buttons, StringComparer.Ordinal);

    /// <summary>Whether an input action can bind to <paramref name="control"/>.</summary>
    public static bool IsKnown(string control) => control is not null && Known.Contains(control);

    /// <summary>The control name of one part of one controller: <c>Name(Left, "trigger")</c> is "vr.left.trigger".</summary>
    public static string Name(string controller, string part) => $"{controller}.{part}";
}
