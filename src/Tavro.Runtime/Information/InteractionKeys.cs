using Tavro.Engine.Input;

namespace Tavro.Runtime.Information;

/// <summary>The keyboard key of each interaction key: the key whose name equals the enumerator's, matched by name, not by number.</summary>
internal static class InteractionKeys
{
    // Built once: per-frame key tests must not parse names.
    private static readonly Key[] Keys = Enum.GetValues<TAVROInteractionKey>()
        .OrderBy(k => (int)k)
        .Select(k => k == TAVROInteractionKey.None ? Key.None : Enum.Parse<Key>(k.ToString()))
        .ToArray();

    public static Key ToKey(this TAVROInteractionKey key) => (int)key >= 0 && (int)key < Keys.Length ? Keys[(int)key] : Key.None;
}
