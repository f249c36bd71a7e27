namespace Tavro.Engine.XR;

/// <summary>The general XR settings instance and its loader manager.</summary>
public sealed class XRGeneralSettings
{
    public XRManager? Manager { get; set; }
}
