using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Runtime.Exhibits;

/// <summary>Turns a viewer's screen canvas into a world-space panel in front of the headset's eyes.</summary>
public static class HeadsetPanel
{
    /// <summary>In a headset the panel floats this far in front of the eyes.</summary>
    public const float Distance = 2f;

    /// <summary>Metres per canvas unit of the panel: 1000 units make 2 m.</summary>
    public const float Scale = 0.002f;

    /// <summary>Switches <paramref name="canvas"/> to world space and, when there is a main camera, places <paramref name="panel"/> 2 m ahead of it, facing it.</summary>
    public static void Place(SceneObject panel, Canvas? canvas, World world)
    {
        if (canvas is not null) canvas.RenderMode = CanvasRenderMode.WorldSpace;
        var camera = world.MainCamera;
        if (camera is null) return;
        var eye = camera.Transform.Position;
        var t = panel.Transform;
        t.Position = eye + Distance * camera.Transform.Forward;
        t.Rotation = Rotations.LookRotation(t.Position - eye, Vector3.UnitY);
        t.LocalScale = new Vector3(Scale);
    }
}
