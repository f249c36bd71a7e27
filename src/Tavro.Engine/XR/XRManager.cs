namespace Tavro.Engine.XR;

/// <summary>The loader manager: which XR back-end, if any, is running.</summary>
public sealed class XRManager
{
    public XRLoader? ActiveLoader { get; set; }
}
