using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Rendering;

/// <summary>A perspective camera; the one marked main is what the window shows.</summary>
public sealed class Camera : Component
{
    public bool IsMain { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    public Color Background { get; set; } = new(0.08f, 0.09f, 0.11f, 1f);

    /// <summary>Width over height of the view; the app sets it from the window.</summary>
    [RuntimeState]
    public float Aspect { get; set; } = 16f / 9f;

    /// <summary>The ray through a viewport point (0..1 each, origin bottom-left), starting at the near plane.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * Rotations.Deg2Rad);
        float x = (viewport.X * 2f - 1f) * tanHalf * Aspect;
        float y = (viewport.Y * 2f - 1f) * tanHalf;
        var local = Vector3.Normalize(new Vector3(x, y, 1f));
        var direction = Transform.TransformDirection(local);
        var origin = Transform.Position + direction * (NearClip / local.Z);
        return new Ray(origin, direction);
    }

    /// <summary>What this camera sees now, for leaving out what lies wholly beyond it.</summary>
    public Frustum ViewFrustum() => Frustum.Perspective(Transform.Position, Transform.Rotation, FieldOfView, Aspect, NearClip, FarClip);

    /// <summary>Where a world point lands in the viewport (0..1, origin bottom-left) and how far in front it is.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * Rotations.Deg2Rad);
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(0.5f, 0.5f, 0f);
        float x = local.X / (local.Z * tanHalf * Aspect);
        float y = local.Y / (local.Z * tanHalf);
        return new Vector3((x + 1f) * 0.5f, (y + 1f) * 0.5f, local.Z);
    }

    internal override void OnActiveChanged(bool activeInHierarchy)
    {
        if (activeInHierarchy) World.Cameras.Add(this);
        else World.Cameras.Remove(this);
    }

    internal override void OnRemoved() => World.Cameras.Remove(this);
}
