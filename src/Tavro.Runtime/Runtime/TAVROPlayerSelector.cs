using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>At creation keeps the desktop rig or the VR rig, by whether an XR back-end was started.</summary>
public sealed class TAVROPlayerSelector : Behaviour
{
    /// <summary>Root of the desktop rig; active exactly when VR is off.</summary>
    public SceneObject? avatarPlayer;

    /// <summary>Root of the VR rig; active exactly when VR is on.</summary>
    public SceneObject? vrPlayer;

    protected override void OnCreate()
    {
        // Each link of the chain is looked at only when the one before exists.
        var settings = World.XR.GeneralSettings;
        bool vr = settings is not null && settings.Manager is not null && settings.Manager.ActiveLoader is not null;

        // The desktop rig is always switched first.
        Switch(avatarPlayer, !vr, nameof(avatarPlayer));
        Switch(vrPlayer, vr, nameof(vrPlayer));
    }

    private void Switch(SceneObject? rig, bool active, string field)
    {
        if (rig is null)
        {
            World.Log.Warning($"TAVROPlayerSelector: {field} is not set", this);
            return;
        }
        rig.SetActive(active);
    }
}
