using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Runtime;

/// <summary>At creation gives every canvas of the scene, inactive ones too, a tracked-device raycaster so controller rays reach it.</summary>
public sealed class TAVROXRBootstrap : Behaviour
{
    protected override void OnCreate()
    {
        foreach (var canvas in World.FindAll<Canvas>(includeInactive: true))
        {
            var o = canvas.SceneObject;
            if (o.GetComponent<TrackedDeviceRaycaster>() is null) o.AddComponent<TrackedDeviceRaycaster>();
        }
    }
}
