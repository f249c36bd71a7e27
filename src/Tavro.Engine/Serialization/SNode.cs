namespace Tavro.Engine.Serialization;

/// <summary>
/// A value of a scene file with where it stands: its line, and its JSON path. The path is worked out from the parent
/// chain only when a message needs it, so a large scene does not build a path string for every value it reads.
/// </summary>
internal abstract class SNode
{
    private readonly SNode? parent;
    private readonly string? key;
    private readonly int index;
    private readonly string? rootPath;

    protected SNode(int line, SNode? parent, string? key, int index)
    {
        Line = line;
        this.parent = parent;
        this.key = key;
        this.index = index;
    }

    /// <summary>A node that stands alone, with the path given (the root of a document, or a value made up by the loader).</summary>
    protected SNode(int line, string path)
    {
        Line = line;
        rootPath = path;
    }

    public int Line { get; }

    public string Path => parent is null ? rootPath ?? "$" : ChildPath(parent.Path, key, index);

    public abstract string KindName { get; }

    /// <summary>The path of a member (<paramref name="key"/> set) or a list item of the value at <paramref name="parentPath"/>.</summary>
    public static string ChildPath(string parentPath, string? key, int index) =>
        key is null ? $"{parentPath}[{index}]" : IsPlainKey(key) ? $"{parentPath}.{key}" : $"{parentPath}[\"{key}\"]";

    private static bool IsPlainKey(string key)
    {
        if (key.Length == 0 || char.IsAsciiDigit(key[0])) return false;
        foreach (char c in key) if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }
}

/// <summary>Where a value is being read: under which parent, as which member or item. Paths are made from it on demand.</summary>
internal readonly record struct SPlace(SNode? Parent, string? Key, int Index)
{
    public static readonly SPlace Root = new(null, null, 0);

    public string Path => Parent is null ? "$" : SNode.ChildPath(Parent.Path, Key, Index);
}

internal sealed class SObject : SNode
{
    // Past a handful of keys a lookup table keeps duplicate checks and lookups from growing with the object.
    private const int IndexedFrom = 8;

    private readonly List<(string Key, SNode Value)> members = new();
    private Dictionary<string, int>? byKey;

    public SObject(int line, SPlace at) : base(line, at.Parent, at.Key, at.Index) { }

    public override string KindName => "an object";

    public IReadOnlyList<(string Key, SNode Value)> Members => members;

    public bool TryAdd(string key, SNode value)
    {
        if (IndexOf(key) >= 0) return false;
        members.Add((key, value));
        if (byKey is not null) byKey[key] = members.Count - 1;
        else if (members.Count >= IndexedFrom)
        {
            byKey = new Dictionary<string, int>(members.Count * 2, StringComparer.Ordinal);
            for (int i = 0; i < members.Count; i++) byKey[members[i].Key] = i;
        }
        return true;
    }

    public SNode? this[string key]
    {
        get
        {
            int i = IndexOf(key);
            return i < 0 ? null : members[i].Value;
        }
    }

    private int IndexOf(string key)
    {
        if (byKey is not null) return byKey.TryGetValue(key, out int i) ? i : -1;
        for (int i = 0; i < members.Count; i++) if (members[i].Key == key) return i;
        return -1;
    }
}

internal sealed class SArray(int line, SPlace at) : SNode(line, at.Parent, at.Key, at.Index)
{
    public List<SNode> Items { get; } = new();

    public override string KindName => "a list";
}

internal sealed class SString : SNode
{
    public SString(string value, int line, SPlace at) : base(line, at.Parent, at.Key, at.Index) => Value = value;

    public SString(string value, int line, string path) : base(line, path) => Value = value;

    public string Value { get; }

    public override string KindName => "a text";
}

internal sealed class SNumber(double value, int line, SPlace at) : SNode(line, at.Parent, at.Key, at.Index)
{
    public double Value { get; } = value;

    public override string KindName => "a number";
}

internal sealed class SBool(bool value, int line, SPlace at) : SNode(line, at.Parent, at.Key, at.Index)
{
    public bool Value { get; } = value;

    public override string KindName => "a boolean";
}

internal sealed class SNull(int line, SPlace at) : SNode(line, at.Parent, at.Key, at.Index)
{
    public override string KindName => "null";
}
