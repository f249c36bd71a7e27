using Tavro.Engine.Scene;

namespace Tavro.Engine.Routines;

/// <summary>Runs routines up to their waits and resumes them once per frame.</summary>
public sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Routine> routines = new();

    internal RoutineRunner(World world) => this.world = world;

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
        if (!routine.IsFinished) routines.Add(routine);
        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in routines) if (r.Owner == owner) r.IsFinished = true;
    }

    internal void StopAll(SceneObject owner)
    {
        foreach (var r in routines) if (r.Owner.IsAttached && r.Owner.SceneObject == owner) r.IsFinished = true;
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
            bool over = wait is null ? clock.Frame > r.YieldFrame : wait.IsOver(clock, r.YieldFrame, r.YieldTime);
            if (over) Advance(r);
        }
        routines.RemoveAll(static r => r.IsFinished);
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
