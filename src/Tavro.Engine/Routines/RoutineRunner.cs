/*
 * Runs iterator bodies in steps: Start advances a new one at once to its first yield, and each
 * ResumeAll pass advances those whose wait is over. Stopping only sets IsFinished; the entry stays
 * in the running list until RemoveFinished compacts it at the end of a pass, so indices hold while
 * bodies start or stop other routines. Both paths step through Advance, which records the new wait
 * and when it was yielded.
 */
using Tavro.Engine.Scene;

namespace Tavro.Engine.Routines;

/// <summary>Runs routines up to their waits and resumes them once per frame.</summary>
public sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Routine> routines = new();

    // Switching off an object stops its routines; indexing them by owner keeps that independent of how many run elsewhere.
    private readonly Dictionary<Behaviour, List<Routine>> byOwner = new(ReferenceEqualityComparer.Instance);

    internal RoutineRunner(World world) => this.world = world;

    /// <summary>
    /// Includes stopped routines until the next pass drops them.
    /// </summary>
    public int Count => routines.Count;

    private RoutineClock Clock => new(world.Time.FrameCount, world.Time.TimeSinceStart);

    internal Routine Start(Behaviour owner, IEnumerator<Wait?> body)
    {
        var routine = new Routine(owner, body);
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            world.Log.Warning($"Routine not started: '{owner.SceneObject.Name}' is inactive.", owner);
            routine.IsFinished = true;
            return routine;
        }
        Advance(routine);
        // A body that ends or throws before its first yield is already finished here and never
        // enters either collection.
        if (!routine.IsFinished)
        {
            routines.Add(routine);
            if (!byOwner.TryGetValue(owner, out var own)) byOwner[owner] = own = new List<Routine>(2);
            own.Add(routine);
        }
        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        // The stopped routines leave the running list in the next pass; the owner's entry goes now.
        if (!byOwner.Remove(owner, out var own)) return;
        foreach (var r in own) r.IsFinished = true;
    }

    internal void StopAll(SceneObject owner)
    {
        if (byOwner.Count == 0) return;
        var components = owner.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) StopAll(b);
    }

    /// <summary>One pass: routines started during the pass wait for the next one.</summary>
    internal void ResumeAll()
    {
        if (routines.Count == 0) return;
        var clock = Clock;
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsFinished) continue;
            if (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy)
            {
                r.IsFinished = true;
                continue;
            }
            var wait = r.Current;
            // A null yielded in frame 10 is over from frame 11; other waits judge by the recorded
            // frame and time.
            bool over = wait is null ? clock.Frame > r.YieldFrame : wait.IsOver(clock, r.YieldFrame, r.YieldTime);
            if (over) Advance(r);
        }
        RemoveFinished();
    }

    private void RemoveFinished()
    {
        int kept = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.IsFinished)
            {
                // Shifts survivors down in order: with the first of three finished, the others
                // move to slots 0 and 1, and one trailing slot is cut.
                routines[kept++] = r;
                continue;
            }
            // After StopAll the owner has no entry, or a new list without this routine; Remove
            // then returns false and that list stays.
            if (byOwner.TryGetValue(r.Owner, out var own) && own.Remove(r) && own.Count == 0) byOwner.Remove(r.Owner);
        }
        routines.RemoveRange(kept, routines.Count - kept);
    }

    private void Advance(Routine r)
    {
        try
        {
            if (!r.Body.MoveNext())
            {
                r.IsFinished = true;
                return;
            }
        }
        catch (Exception e)
        {
            // A throwing body ends only its own routine; the pass continues with the rest.
            r.IsFinished = true;
            world.Log.Exception(e, r.Owner);
            return;
        }
        r.Current = r.Body.Current;
        r.YieldFrame = world.Time.FrameCount;
        r.YieldTime = world.Time.TimeSinceStart;
        r.Current?.Begin(Clock);
    }
}
