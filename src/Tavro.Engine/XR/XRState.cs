namespace Tavro.Engine.XR;

/// <summary>
/// What the XR runtime says about itself, as separate facts: the settings chain with its active
/// loader, whether XR is enabled, and whether a display device is active. The app sets them
/// (<c>--vr</c> turns all on); tests set any combination.
/// </summary>
public sealed class XRState
{
    public XRGeneralSettings? GeneralSettings { get; set; }

    public bool Enabled { get; set; }

    public bool IsDeviceActive { get; set; }

    /// <summary>True when settings, manager and active loader all exist.</summary>
    public bool HasActiveLoader => GeneralSettings?.Manager?.ActiveLoader is not null;

    /// <summary>XR enabled with an active display device.</summary>
    public bool IsHeadsetActive => Enabled && IsDeviceActive;

    /// <summary>Every fact on (a simulated headset) or off (a plain desktop).</summary>
    public void SetAll(bool on)
    {
        GeneralSettings = on ? new XRGeneralSettings { Manager = new XRManager { ActiveLoader = new XRLoader("Simulated headset") } } : null;
        Enabled = on;
        IsDeviceActive = on;
    }
}
