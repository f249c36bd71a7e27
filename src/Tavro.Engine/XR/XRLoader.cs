namespace Tavro.Engine.XR;

/// <summary>An XR back-end that was started at launch.</summary>
public sealed class XRLoader(string name)
{
    public string Name { get; } = name;
}
