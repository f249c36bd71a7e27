using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>At creation keeps the desktop/web or the VR UI event system, by whether a headset is active, and logs the choice.</summary>
public sealed class TAVROEventSystemSelector : Behaviour
{
    /// <summary>Scene object of the desktop/web UI event system. Optional.</summary>
    public SceneObject? eventSystemHTML;

    /// <summary>Scene object of the VR UI event system. Optional.</summary>
    public SceneObject? eventSystemVR;

    protected override void OnCreate()
    {
        // The device is asked only when XR is enabled.
        bool vr = World.XR.Enabled && World.XR.IsDeviceActive;

        eventSystemHTML?.SetActive(!vr);
        eventSystemVR?.SetActive(vr);

        World.Log.Info("TAVROEventSystemSelector -> " + (vr ? "VR" : "HTML/Desktop"), this);
    }
}
