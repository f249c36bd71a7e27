using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Scene;
using Tavro.Engine.XR;
using EngineCamera = Tavro.Engine.Rendering.Camera;

namespace Tavro.Viewer.Drawing;

/// <summary>The controllers' pointing rays: a thin line from each controller to where its ray ends, and a dot where it hits.</summary>
public sealed class RayDrawer
{
    private static readonly Color Beam = new(120, 200, 255, 230);
    private static readonly Color OverPanel = new(80, 255, 150, 255);
    private const float DotRadius = 0.012f;
    private const float BeamRadius = 0.0035f;

    private readonly List<XRRayPointer> rays = new();

    /// <summary>Draws over the 3D view just drawn from <paramref name="camera"/> (its depth still holds, so walls hide rays).</summary>
    public void Draw(World world, EngineCamera camera)
    {
        world.FindAll(rays);
        if (rays.Count == 0) return;
        Raylib.BeginMode3D(SpaceConversion.Camera(camera));
        foreach (var ray in rays)
        {
            if (!ray.IsActiveAndEnabled || !ray.ShowRay || ray.RayLength <= 0f) continue;
            var from = SpaceConversion.Position(ray.LastRay.Origin);
            var to = SpaceConversion.Position(ray.LastRay.GetPoint(ray.RayLength));
            var color = ray.UiHit is not null ? OverPanel : Beam;
            Raylib.DrawCylinderEx(from, to, BeamRadius, BeamRadius, 6, color);
            if (ray.HitPoint is { } hit) Raylib.DrawSphereEx(SpaceConversion.Position(hit), DotRadius, 8, 8, color);
        }
        Raylib.EndMode3D();
    }
}
