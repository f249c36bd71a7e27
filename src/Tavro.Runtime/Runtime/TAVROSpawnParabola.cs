using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Routines;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>
/// A spawner: each <see cref="Spawn"/> clones the template at the spawner, and the clone hops along a parabola to a
/// random point of the circle around the spawner while it grows from the start scale to the end scale.
/// </summary>
public sealed class TAVROSpawnParabola : Behaviour
{
    private const float ZeroDirection = 1e-5f;
    private static readonly Color MarkerColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    [Heading("Spawn")]
    public SceneObject? prefab;

    [Heading("Area")]
    public float radius = 3f;

    [Heading("Jump")]
    public float jumpHeight = 2f;
    public float duration = 1f;

    [Heading("Scale")]
    public float startScale = 0.1f;
    public float endScale = 1f;

    /// <summary>Clones the template and starts its hop; the hop's first step runs within this call. Without a template, does nothing.</summary>
    public void Spawn()
    {
        if (prefab is null || prefab.IsDestroyed) return;
        var start = Transform.Position;
        var disk = World.Random.InsideUnitCircle();
        float length = disk.Length();
        var direction = length > ZeroDirection ? disk / length : Vector2.Zero;
        var end = new Vector3(start.X + direction.X * radius, start.Y, start.Z + direction.Y * radius);

        var clone = World.Instantiate(prefab, start, Quaternion.Identity);
        clone.Transform.LocalScale = new Vector3(startScale);
        StartRoutine(Hop(clone.Transform, start, end));
    }

    private IEnumerator<Wait?> Hop(Transform clone, Vector3 start, Vector3 end)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            // A clone that other scene logic destroyed ends its hop quietly.
            if (clone.IsDestroyed) yield break;
            elapsed += World.Time.DeltaTime;
            float n = System.Math.Clamp(elapsed / duration, 0f, 1f);
            clone.Position = Vector3.Lerp(start, end, n) + new Vector3(0f, 4f * jumpHeight * n * (1f - n), 0f);
            clone.LocalScale = new Vector3(startScale + n * (endScale - startScale));
            yield return Wait.OneFrame;
        }
        if (clone.IsDestroyed) yield break;
        clone.Position = end;
        clone.LocalScale = new Vector3(endScale);
    }

    protected override void OnDrawMarkersSelected()
    {
        var oldColor = Markers.Color;
        Markers.Color = MarkerColor;
        Markers.WireSphere(Transform.Position, radius);
        Markers.Color = oldColor;
    }
}
