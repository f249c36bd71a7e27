using System.Numerics;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;

namespace Tavro.Runtime.Authoring;

/// <summary>
/// Where the visitor's body can walk, found coarsely: a flood over half-metre cells from the player's start, stepping
/// to a neighbour when the ground there is within the mover's step or slope rise (or below, falling at most a few
/// metres), is walkable by the slope limit, has headroom for the body, and no wall stands between. Several floor
/// heights per cell are kept, so a walk under a bridge and over it are both found. Walking into a teleporter's volume
/// goes on from its destination.
/// </summary>
internal sealed class WalkableGrid
{
    public const float CellSize = 0.5f;
    public const float MaxDrop = 3f;
    /// <summary>How far from a walkable spot a visitor can stand and still use what is there.</summary>
    public const float Reach = 3f;
    public const float EyeHeight = 1.5f;
    private const int MaxCells = 400_000;
    private const float Margin = 2f;

    private readonly PhysicsWorld physics;
    private readonly Dictionary<(int, int), List<float>> floors = new();
    private readonly float stepRise, stepOffset, slopeLimit, height, radius;
    private readonly Vector3 min, max;
    private readonly List<(Matrix4x4 Volume, Vector3 Destination)> portals = new();

    private WalkableGrid(PhysicsWorld physics, CharacterMover mover, Vector3 min, Vector3 max)
    {
        this.physics = physics;
        this.min = min;
        this.max = max;
        var scale = mover.Transform.LossyScale;
        height = MathF.Max(mover.Height * MathF.Abs(scale.Y), 0.5f);
        radius = MathF.Max(mover.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), 0.05f);
        slopeLimit = mover.SlopeLimit;
        stepOffset = MathF.Max(mover.StepOffset, 0f);
        stepRise = MathF.Max(mover.StepOffset, CellSize * MathF.Tan(MathF.Min(slopeLimit, 80f) * MathF.PI / 180f)) + 0.02f;
    }

    /// <summary>The spot the walk started from: the ground under the mover.</summary>
    public Vector3 Start { get; private set; }

    public int Cells => floors.Values.Sum(l => l.Count);

    /// <summary>Floods from the mover; <paramref name="portals"/> are trigger volumes (unit-cube matrices) that send the body to a point.</summary>
    public static WalkableGrid Walk(World world, CharacterMover mover, IEnumerable<(Matrix4x4 Volume, Vector3 Destination)>? portals = null)
    {
        var (min, max) = Bounds(world);
        var grid = new WalkableGrid(world.Physics, mover, min, max);
        if (portals is not null) grid.portals.AddRange(portals);
        // The body's own capsule would stand in every ray near the start.
        bool enabled = mover.Enabled;
        mover.Enabled = false;
        try { grid.Flood(mover.WorldCenter); }
        finally { mover.Enabled = enabled; }
        return grid;
    }

    private static (Vector3, Vector3) Bounds(World world)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in world.FindAll<Collider>())
        {
            var p = c.Transform.Position;
            var s = c.Transform.LossyScale;
            float r = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            min = Vector3.Min(min, p - new Vector3(r));
            max = Vector3.Max(max, p + new Vector3(r));
        }
        return (min - new Vector3(Margin), max + new Vector3(Margin));
    }

    private void Flood(Vector3 body)
    {
        if (!Ground(new Vector3(body.X, body.Y + height, body.Z), height * 2 + MaxDrop, out float startY)) return;
        Start = new Vector3(body.X, startY, body.Z);
        var queue = new Queue<(int I, int J, float Y)>();
        var origin = (I: Cell(body.X), J: Cell(body.Z));
        Add(origin.I, origin.J, startY, queue);
        int visited = 0;
        (int, int)[] steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        while (queue.Count > 0 && visited++ < MaxCells)
        {
            var (i, j, y) = queue.Dequeue();
            foreach (var (di, dj) in steps)
            {
                int ni = i + di, nj = j + dj;
                var to = Centre(ni, nj);
                if (to.X < min.X || to.X > max.X || to.Z < min.Z || to.Z > max.Z) continue;
                if (Known(ni, nj, y)) continue;
                if (!Footing(new Vector3(to.X, y + stepRise + 0.1f, to.Z), stepRise + 0.1f + MaxDrop, y, out float ny)) continue;
                if (Known(ni, nj, ny) || !Headroom(to, ny)) continue;
                if (Blocked(Centre(i, j), y, new Vector3(di, 0, dj))) continue;
                Add(ni, nj, ny, queue);
            }
        }
    }

    private void Add(int i, int j, float y, Queue<(int, int, float)> queue)
    {
        if (!floors.TryGetValue((i, j), out var list)) floors[(i, j)] = list = new List<float>(1);
        list.Add(y);
        queue.Enqueue((i, j, y));
        if (portals.Count == 0) return;
        var c = Centre(i, j);
        var body = new Vector3(c.X, y + height * 0.5f, c.Z);
        for (int k = portals.Count - 1; k >= 0; k--)
        {
            var (volume, destination) = portals[k];
            if (!Inside(volume, body)) continue;
            // Each teleporter is followed once; the walk goes on from the ground at its destination.
            portals.RemoveAt(k);
            if (!Ground(destination + Vector3.UnitY * height, height * 2 + MaxDrop, out float dy)) continue;
            int di = Cell(destination.X), dj = Cell(destination.Z);
            if (!Known(di, dj, dy)) Add(di, dj, dy, queue);
        }
    }

    private static bool Inside(Matrix4x4 box, Vector3 point)
    {
        if (!Matrix4x4.Invert(box, out var inverse)) return false;
        var p = Vector3.Transform(point, inverse);
        return MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Y) <= 0.5f && MathF.Abs(p.Z) <= 0.5f;
    }

    private bool Known(int i, int j, float y) =>
        floors.TryGetValue((i, j), out var list) && list.Exists(h => MathF.Abs(h - y) < stepRise * 0.5f);

    /// <summary>
    /// The ground under a cell's centre; where there is none there, the ground under the body's footprint nearest to
    /// the height it comes from <paramref name="level"/>: the body stands across a seam between two floors (a
    /// doorway's gap) that a ray at the centre falls through, and does not climb onto what its edge touches.
    /// </summary>
    private bool Footing(Vector3 from, float depth, float level, out float y)
    {
        if (Ground(from, depth, out y)) return true;
        bool found = false;
        float best = float.MaxValue;
        foreach (var offset in (Vector3[])[new(radius, 0, 0), new(-radius, 0, 0), new(0, 0, radius), new(0, 0, -radius)])
        {
            // Only what a step reaches: a floor beside the edge is no stair to climb.
            if (!Ground(from + offset, depth, out float g) || g > level + stepOffset || MathF.Abs(g - level) >= best) continue;
            (best, y, found) = (MathF.Abs(g - level), g, true);
        }
        return found;
    }

    /// <summary>The walkable ground below <paramref name="from"/> within <paramref name="depth"/>.</summary>
    private bool Ground(Vector3 from, float depth, out float y)
    {
        y = 0;
        if (!physics.Raycast(from, -Vector3.UnitY, depth, out var hit, hitTriggers: false)) return false;
        if (Vector3.Dot(hit.Normal, Vector3.UnitY) < MathF.Cos((slopeLimit + 1f) * MathF.PI / 180f)) return false;
        y = hit.Point.Y;
        return true;
    }

    private bool Headroom(Vector3 at, float floor) =>
        !physics.Raycast(new Vector3(at.X, floor + 0.05f, at.Z), Vector3.UnitY, height - 0.1f, out _, hitTriggers: false);

    /// <summary>
    /// A wall between a cell and its neighbour: a steep face met just above the step offset, at waist or at head height.
    /// The lowest ray is what tells a step too high (a face) from a ramp (ground) when both rise the same in one cell.
    /// </summary>
    private bool Blocked(Vector3 from, float floor, Vector3 direction)
    {
        float reach = CellSize + radius;
        foreach (float h in (float[])[stepOffset + 0.05f, height * 0.5f, height - 0.1f])
        {
            var origin = new Vector3(from.X, floor + h, from.Z);
            if (!physics.Raycast(origin, direction, reach, out var hit, hitTriggers: false)) continue;
            // A ramp rising ahead is ground to walk up, not a wall.
            if (Vector3.Dot(hit.Normal, Vector3.UnitY) >= MathF.Cos((slopeLimit + 1f) * MathF.PI / 180f)) continue;
            return true;
        }
        return false;
    }

    /// <summary>Whether a visitor standing on some walkable spot within <see cref="Reach"/> sees <paramref name="point"/> (its own object's colliders aside).</summary>
    public bool CanSee(Vector3 point, Transform target)
    {
        int span = (int)MathF.Ceiling(Reach / CellSize);
        int ci = Cell(point.X), cj = Cell(point.Z);
        for (int i = ci - span; i <= ci + span; i++)
        {
            for (int j = cj - span; j <= cj + span; j++)
            {
                if (!floors.TryGetValue((i, j), out var list)) continue;
                var c = Centre(i, j);
                foreach (float y in list)
                {
                    var eye = new Vector3(c.X, y + EyeHeight, c.Z);
                    var flat = new Vector2(point.X - c.X, point.Z - c.Z).Length();
                    if (flat > Reach || point.Y < y - 1f || point.Y > y + EyeHeight + 3f) continue;
                    var toPoint = point - eye;
                    float distance = toPoint.Length();
                    if (distance < 1e-3f) return true;
                    if (!physics.Raycast(eye, toPoint / distance, distance - 0.15f, out var hit, hitTriggers: false)
                        || hit.Collider.Transform.IsChildOf(target))
                        return true;
                }
            }
        }
        return false;
    }

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    private static Vector3 Centre(int i, int j) => new((i + 0.5f) * CellSize, 0, (j + 0.5f) * CellSize);
}
