using Tavro.Engine.Scene;

namespace Tavro.Runtime.Information;

/// <summary>
/// The per-frame step of a world's points of interest and interactables: one loop over their shared state, kept side
/// by side in one array, instead of one update call each. A room of a thousand labels then costs about what a plain
/// loop over the same distance tests and switches costs.
/// </summary>
/// <remarks>
/// A point joins once it has started and while it is enabled on an active object, and leaves when disabled,
/// deactivated or destroyed, like a behaviour's update. What joins during the walk is first run next frame; what
/// leaves during it is not run again. The points run right after the behaviours' updates, so they see where the
/// frame's controllers put the player.
/// </remarks>
internal sealed class InformationPoints
{
    internal struct Entry
    {
        public TAVROPointOfInterest? PointOfInterest;
        public TAVROInteractable? Interactable;
        public InfoLabel Label;
    }

    private readonly World world;
    private Entry[] entries = new Entry[64];
    private int count;
    private int holes;

    private InformationPoints(World world) => this.world = world;

    /// <summary>The world's points, made (and added as an update step) on first use.</summary>
    public static InformationPoints Of(World world)
    {
        var points = world.Singletons.Get<InformationPoints>();
        if (points is null)
        {
            world.Singletons.Set(points = new InformationPoints(world));
            world.AddUpdateStep(points.Run);
        }
        return points;
    }

    /// <summary>How many points run each frame.</summary>
    public int Count => count - holes;

    /// <summary>Adds a point with its label (copied; the copy measures from scratch); returns its slot.</summary>
    public int Add(TAVROPointOfInterest? pointOfInterest, TAVROInteractable? interactable, in InfoLabel label)
    {
        if (count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        ref var e = ref entries[count];
        e.PointOfInterest = pointOfInterest;
        e.Interactable = interactable;
        e.Label = label;
        e.Label.OwnerMoved();
        return count++;
    }

    /// <summary>Takes the point in <paramref name="slot"/> out; it does not run again.</summary>
    public void Remove(int slot)
    {
        if (slot < 0 || slot >= count) return;
        ref var e = ref entries[slot];
        if (e.PointOfInterest is null && e.Interactable is null) return;
        e = default;
        holes++;
    }

    /// <summary>The owner of the point in <paramref name="slot"/> may have moved.</summary>
    public void OwnerMoved(int slot)
    {
        if (slot >= 0 && slot < count) entries[slot].Label.OwnerMoved();
    }

    /// <summary>
    /// A point's place in its world's walk, held by the point: joined once started and while enabled, left when
    /// disabled. While joined it hears of its owner's moves, so the walk reads the owner's position only after one.
    /// </summary>
    internal struct Member
    {
        private InformationPoints? points;
        private int slot;
        private Action<Transform>? moved;

        public readonly bool Joined => points is not null;

        public void Join(Behaviour owner, TAVROPointOfInterest? pointOfInterest, TAVROInteractable? interactable, in InfoLabel label)
        {
            if (points is not null) return;
            points = Of(owner.World);
            slot = points.Add(pointOfInterest, interactable, label);
            // One handler for the owner's life, so that leaving removes exactly what joining added.
            moved ??= pointOfInterest is not null ? _ => pointOfInterest.member.OwnerMoved() : _ => interactable!.member.OwnerMoved();
            owner.Transform.WorldChanged += moved;
        }

        public void Leave(Behaviour owner)
        {
            if (points is null) return;
            owner.Transform.WorldChanged -= moved;
            points.Remove(slot);
            points = null;
            slot = -1;
        }

        public readonly void OwnerMoved() => points?.OwnerMoved(slot);

        public void MovedTo(int newSlot) => slot = newSlot;
    }

    private void Run()
    {
        int n = count;
        int i = 0;
        // The try stays outside the tight loop; a fault is logged with its point and the walk goes on after it.
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    // Read afresh each time: a point's interaction may add points (and grow the array) or remove some.
                    ref var e = ref entries[i];
                    if (e.PointOfInterest is { } pointOfInterest) pointOfInterest.FrameUpdate(ref e.Label);
                    else if (e.Interactable is { } interactable) interactable.FrameUpdate(ref e.Label);
                }
            }
            catch (Exception ex)
            {
                world.Log.Exception(ex, (object?)entries[i].PointOfInterest ?? entries[i].Interactable);
                i++;
            }
        }
        Compact();
    }

    /// <summary>Closes the holes left by points that left, keeping the order, and tells each moved point its slot.</summary>
    private void Compact()
    {
        if (holes == 0) return;
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            ref var e = ref entries[read];
            if (e.PointOfInterest is null && e.Interactable is null) continue;
            if (write != read)
            {
                entries[write] = e;
                e = default;
                if (entries[write].PointOfInterest is { } p) p.member.MovedTo(write);
                if (entries[write].Interactable is { } ia) ia.member.MovedTo(write);
            }
            write++;
        }
        count = write;
        holes = 0;
    }
}
