using System.Numerics;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;

namespace Tavro.Runtime.Authoring;

public sealed partial class SceneCheck
{
    /// <summary>Exhibits and information points a visitor must be able to walk up to.</summary>
    private static readonly string[] PlacedTypes = ["TAVROPointOfInterest", "TAVROInteractable", "TAVROImage", "TAVROVideo", "TAVROVideoURL"];

    /// <summary>
    /// Each point of interest, interactable and picture: not inside a solid collider, and within sight of some spot the
    /// visitor's body can walk to from where the player starts (a coarse walk, see <see cref="WalkableGrid"/>).
    /// </summary>
    private void CheckPlacements()
    {
        var targets = PlacedTypes.SelectMany(Behaviours).ToList();
        if (targets.Count == 0) return;
        var solids = new List<(Collider Collider, Matrix4x4 Box)>();
        foreach (var o in world.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                if (c is not Collider { Enabled: true, IsTrigger: false } collider || c is CharacterMover || c is MeshCollider) continue;
                foreach (var box in ColliderBoxes(collider)) solids.Add((collider, box));
            }
        }

        var inside = new HashSet<Behaviour>();
        foreach (var b in targets)
        {
            var p = b.Transform.Position;
            foreach (var (collider, box) in solids)
            {
                if (collider.Transform.IsChildOf(b.Transform) || !Contains(box, p)) continue;
                Report(b, $"{b.GetType().Name} on {b.SceneObject.Path} at {Show(p)} is inside the solid collider of {collider.SceneObject.Path}; visitors cannot see or reach it", "placement");
                inside.Add(b);
                break;
            }
        }

        if (PlayerMover() is not { } mover) return;
        var grid = WalkableGrid.Walk(world, mover, Portals());
        foreach (var b in targets)
        {
            if (inside.Contains(b) || grid.CanSee(b.Transform.Position, b.Transform)) continue;
            Report(b, $"{b.GetType().Name} on {b.SceneObject.Path} at {Show(b.Transform.Position)} cannot be reached on foot from the player's start at {Show(grid.Start)}", "placement");
        }
    }

    /// <summary>The trigger volumes of teleporters with a destination, each with where it sends the visitor.</summary>
    private IEnumerable<(Matrix4x4, Vector3)> Portals()
    {
        foreach (var b in Behaviours("TAVROTeleporter"))
        {
            if (Value(b, "destination") is not Transform { IsDestroyed: false } destination) continue;
            foreach (var c in b.SceneObject.Components)
            {
                if (c is not Collider { IsTrigger: true, Enabled: true } volume) continue;
                foreach (var box in ColliderBoxes(volume)) yield return (box, destination.Position);
            }
        }
    }

    /// <summary>The character mover the visitor walks with: the first on an active object tagged "Player" or under one.</summary>
    private CharacterMover? PlayerMover()
    {
        CharacterMover? any = null;
        foreach (var m in world.FindAll<CharacterMover>())
        {
            if (!m.Enabled) continue;
            any ??= m;
            for (var t = m.Transform; t is not null; t = t.Parent)
                if (t.SceneObject.CompareTag("Player")) return m;
        }
        return any;
    }

    private static IEnumerable<Matrix4x4> ColliderBoxes(Collider c)
    {
        var ltw = c.Transform.LocalToWorld;
        switch (c)
        {
            case BoxCollider b: yield return Matrix4x4.CreateScale(b.Size) * Matrix4x4.CreateTranslation(b.Center) * ltw; break;
            case SphereCollider s: yield return Matrix4x4.CreateScale(2 * s.Radius * 0.7f) * Matrix4x4.CreateTranslation(s.Center) * ltw; break;
            case CapsuleCollider k: yield return Matrix4x4.CreateScale(2 * k.Radius * 0.7f, k.Height, 2 * k.Radius * 0.7f) * Matrix4x4.CreateTranslation(k.Center) * ltw; break;
        }
    }

    private static bool Contains(Matrix4x4 box, Vector3 point)
    {
        if (!Matrix4x4.Invert(box, out var inverse)) return false;
        var local = Vector3.Transform(point, inverse);
        // A point on the face (a picture hung flush on its wall) is not inside.
        const float inner = 0.49f;
        return MathF.Abs(local.X) < inner && MathF.Abs(local.Y) < inner && MathF.Abs(local.Z) < inner;
    }

    private static string Show(Vector3 p) => FormattableString.Invariant($"({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##})");
}
