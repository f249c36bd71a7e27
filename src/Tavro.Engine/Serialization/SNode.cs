namespace Tavro.Engine.Serialization;

/// <summary>A value of a scene file with where it stands: its line and its JSON path.</summary>
internal abstract class SNode(int line, string path)
{
    public int Line { get; } = line;

    public string Path { get; } = path;

    public abstract string KindName { get; }
}

internal sealed class SObject(int line, string path) : SNode(line, path)
{
    private readonly List<(string Key, SNode Value)> members = new();

    public override string KindName => "an object";

    public IReadOnlyList<(string Key, SNode Value)> Members => members;

    public bool TryAdd(string key, SNode value, int keyLine)
    {
        foreach (var m in members) if (m.Key == key) return false;
        members.Add((key, value));
        return true;
    }

    public SNode? this[string key]
    {
        get
        {
            foreach (var m in members) if (m.Key == key) return m.Value;
            return null;
        }
    }
}

internal sealed class SArray(int line, string path) : SNode(line, path)
{
    public List<SNode> Items { get; } = new();

    public override string KindName => "a list";
}

internal sealed class SString(string value, int line, string path) : SNode(line, path)
{
    public string Value { get; } = value;

    public override string KindName => "a text";
}

internal sealed class SNumber(double value, int line, string path) : SNode(line, path)
{
    public double Value { get; } = value;

    public override string KindName => "a number";
}

internal sealed class SBool(bool value, int line, string path) : SNode(line, path)
{
    public bool Value { get; } = value;

    public override string KindName => "a boolean";
}

internal sealed class SNull(int line, string path) : SNode(line, path)
{
    public override string KindName => "null";
}
