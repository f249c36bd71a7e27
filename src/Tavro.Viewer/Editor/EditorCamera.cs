using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;

namespace Tavro.Viewer.Editor;

/// <summary>
/// The free-flying camera of edit mode: not the visitor's, and not in the scene (its object is never added to the
/// world, so no lookup, dump or marker pass sees it). Yaw turns about world up, pitch about the camera's right axis.
/// </summary>
public sealed class EditorCamera
{
    public const float MinSpeed = 0.25f;
    public const float MaxSpeed = 80f;
    public const float LookDegreesPerPixel = 0.2f;
    public const float WheelStep = 1.25f;
    public const float FastFactor = 3f;
    private const float MaxPitch = 89f;

    private readonly SceneObject holder;

    public EditorCamera(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        holder = world.CreateDetached("Editor Camera");
        Camera = holder.AddComponent<Camera>();
        Camera.FarClip = 2000f;
        Apply();
    }

    public Camera Camera { get; }

    public Vector3 Position { get; private set; } = new(0, 2, -10);

    /// <summary>Degrees about world up; 0 looks along +z.</summary>
    public float Yaw { get; private set; }

    /// <summary>Degrees, positive looks down.</summary>
    public float Pitch { get; private set; }

    /// <summary>Metres a second; the wheel changes it.</summary>
    public float Speed { get; private set; } = 5f;

    public Vector3 Forward => holder.Transform.Forward;

    /// <summary>Takes the pose of <paramref name="camera"/> (the visitor's view at the start), or a default one.</summary>
    public void StartFrom(Camera? camera)
    {
        if (camera is null) return;
        var t = camera.Transform;
        var f = t.Forward;
        Position = t.Position;
        Yaw = MathF.Atan2(f.X, f.Z) * Rotations.Rad2Deg;
        Pitch = Math.Clamp(-MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * Rotations.Rad2Deg, -MaxPitch, MaxPitch);
        Camera.FieldOfView = camera.FieldOfView;
        Camera.Background = camera.Background;
        Apply();
    }

    /// <summary>Up and back from where it is, looking a little down: an author's overview rather than the visitor's eyes.</summary>
    public void StepBack()
    {
        var flat = new Vector3(MathF.Sin(Yaw * Rotations.Deg2Rad), 0, MathF.Cos(Yaw * Rotations.Deg2Rad));
        Position += Vector3.UnitY * 1.2f - flat * 2.5f;
        Pitch = Math.Clamp(Pitch + 12f, -MaxPitch, MaxPitch);
        Apply();
    }

    public void Place(Vector3 position, float yaw, float pitch)
    {
        Position = position;
        Yaw = yaw;
        Pitch = Math.Clamp(pitch, -MaxPitch, MaxPitch);
        Apply();
    }

    /// <summary>Looks with the mouse while looking; moves with the keys at the current speed; the wheel scales the speed.</summary>
    public void Fly(FlyInput input, float deltaTime)
    {
        if (input.Wheel != 0) Speed = Math.Clamp(Speed * MathF.Pow(WheelStep, input.Wheel), MinSpeed, MaxSpeed);
        if (!input.Looking) return;
        Yaw = Rotations.Wrap360(Yaw + input.MouseDelta.X * LookDegreesPerPixel);
        Pitch = Math.Clamp(Pitch + input.MouseDelta.Y * LookDegreesPerPixel, -MaxPitch, MaxPitch);
        Apply();
        if (input.Move != Vector3.Zero)
        {
            var t = holder.Transform;
            var move = t.Right * input.Move.X + Vector3.UnitY * input.Move.Y + t.Forward * input.Move.Z;
            Position += move * Speed * (input.Fast ? FastFactor : 1f) * deltaTime;
            Apply();
        }
    }

    /// <summary>Moves back along the current view until a box (the unit-cube matrix of <see cref="Tavro.Engine.Editor.ObjectPicker"/>) fills about half the view.</summary>
    public void Frame(Matrix4x4 box)
    {
        var center = Vector3.Transform(Vector3.Zero, box);
        float radius = 0.5f * (Vector3.TransformNormal(Vector3.UnitX, box) + Vector3.TransformNormal(Vector3.UnitY, box) + Vector3.TransformNormal(Vector3.UnitZ, box)).Length();
        radius = MathF.Max(radius, 0.25f);
        float distance = radius / MathF.Tan(Camera.FieldOfView * 0.5f * Rotations.Deg2Rad) * 1.6f;
        Position = center - Forward * distance;
        Apply();
    }

    /// <summary>The click ray through a window pixel (origin top left) of a window <paramref name="screen"/> pixels large.</summary>
    public Ray RayThrough(Vector2 pixel, Vector2 screen)
    {
        Camera.Aspect = screen.X / MathF.Max(screen.Y, 1f);
        return Camera.ViewportPointToRay(new Vector2(pixel.X / MathF.Max(screen.X, 1f), 1f - pixel.Y / MathF.Max(screen.Y, 1f)));
    }

    private void Apply() => holder.Transform.SetPositionAndRotation(Position, Rotations.FromEuler(Pitch, Yaw, 0));
}
