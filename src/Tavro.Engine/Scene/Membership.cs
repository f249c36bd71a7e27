namespace Tavro.Engine.Scene;

/// <summary>
/// Which components of one concrete type joined or left a world since the last look, for an index kept beside the
/// world (renderers or canvases by where they stand): a look costs nothing while none came or went, and one walk over
/// that type's components when some did.
/// </summary>
internal sealed class Membership<T> where T : Component
{
    private readonly World world;
    private readonly List<T> all = new();
    private readonly HashSet<T> present = new(ReferenceEqualityComparer.Instance);
    private readonly List<T> gone = new();
    private long seen = -1;

    public Membership(World world) => this.world = world;

    /// <summary>The type's components (active or not) in the order they joined, as of the last look that found a change.</summary>
    public IReadOnlyList<T> All => all;

    /// <summary>
    /// False when none joined or left since the last call. Otherwise <see cref="All"/> holds them now, and each of
    /// <paramref name="known"/> that is no longer among them is handed to <paramref name="left"/> (after the walk, so it
    /// may remove itself from <paramref name="known"/>).
    /// </summary>
    public bool Changed(IEnumerable<T> known, Action<T> left)
    {
        long changes = world.ComponentsByType.ChangesOf(typeof(T));
        if (changes == seen) return false;
        seen = changes;
        all.Clear();
        world.ComponentsByType.FindAll(all, includeInactive: true);
        present.Clear();
        foreach (var c in all) present.Add(c);
        gone.Clear();
        foreach (var c in known) if (!present.Contains(c)) gone.Add(c);
        present.Clear();
        foreach (var c in gone) left(c);
        gone.Clear();
        return true;
    }
}
