using System.Numerics;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>
/// Keeps its object turned to the main camera's position after every frame's updates: forward along the line from the
/// camera through the object, up as close to world up as that allows. A world-space canvas so turned shows its face.
/// </summary>
public sealed class TAVROBillboard : Behaviour
{
    [RuntimeState] internal Camera? cam;

    protected override void OnStart() => cam = World.MainCamera;

    protected override void OnLateUpdate()
    {
        if (cam is null || cam.IsDestroyed)
        {
            // Found again, and used from the next frame on.
            cam = World.MainCamera;
            return;
        }
        Transform.LookAt(cam.Transform.Position, Vector3.UnitY);
        Transform.Rotate(Vector3.UnitY, 180f, Space.Self);
    }
}
