/*
 * Pins down when routines start, resume and end, by reading what they log. Steps and Forever are
 * iterators that write "R." entries, and Harness.Journal gives those back with a bar for each
 * harness step: the first segment is what ran before any step, the next what ran in the first
 * step, and so on. A test starts a routine through a Probe, steps the world, and compares the
 * journal, the routine's IsFinished and the number of routines the world still holds.
 */
using Tavro.Engine.Platform;
using Tavro.Engine.Routines;
using Tavro.Engine.Scene;
using Tavro.Engine.Tests.Scene;

namespace Tavro.Engine.Tests.Routines;

public sealed class RoutineTests
{
    private readonly Harness h = new();

    private World World => h.World;

    /// <summary>Logs "R.n" before each wait and "R.end" at the end, with the given waits in between.</summary>
    private static IEnumerator<Wait?> Steps(Behaviour owner, params Func<Wait?>[] waits)
    {
        for (int i = 0; i < waits.Length; i++)
        {
            owner.World.Log.Info($"R.{i}");
            // The wait is made only when the routine gets here, not when the test lists it, and it
            // may be null.
            yield return waits[i]();
        }
        owner.World.Log.Info("R.end");
    }

    [Fact]
    public void StartRoutine_RunsAtOnceUpToTheFirstWait()
    {
        var p = h.Add<Probe>("P");

        var r = p.StartRoutine(Steps(p, () => Wait.OneFrame));

        // An iterator runs none of its body until it is first advanced, so this entry shows that
        // StartRoutine itself advanced it, with no step taken.
        Assert.Equal("R.0", h.Journal("R"));
        Assert.False(r.IsFinished);
        h.Step();
        Assert.Equal("R.0 | R.end", h.Journal("R"));
        Assert.True(r.IsFinished);
        Assert.Equal(0, World.Routines.Count);
    }

    [Fact]
    public void ARoutineWithoutWaits_FinishesWithinTheCall()
    {
        var p = h.Add<Probe>("P");

        var r = p.StartRoutine(Steps(p));

        Assert.True(r.IsFinished);
        Assert.Equal("R.end", h.Journal("R"));
    }

    // A one-frame wait, or yielding nothing, resumes in the next frame, wherever the routine started.
    [Theory]
    [InlineData("outside a frame", "one frame", "R.0 | R.1 | R.end |")]
    [InlineData("outside a frame", "null", "R.0 | R.1 | R.end |")]
    [InlineData("in an update", "one frame", "| R.0 | R.1 | R.end")]
    [InlineData("in an update", "null", "| R.0 | R.1 | R.end")]
    public void AOneFrameWait_ResumesInTheNextFrame(string startedFrom, string wait, string expected)
    {
        var p = h.Add<Probe>("P");
        Func<Wait?> w = wait == "null" ? () => null : () => Wait.OneFrame;
        // The hook clears itself before starting the routine, or every update would start another.
        // Started in the first frame's update, the routine logs R.0 there and is not resumed again
        // in that frame, so R.1 and R.end fall in frames two and three. Started outside, it is one
        // segment earlier and the last stays empty.
        if (startedFrom == "outside a frame") p.StartRoutine(Steps(p, w, w));
        else p.OnUpdateDo = self => { self.OnUpdateDo = null; self.StartRoutine(Steps(self, w, w)); };

        h.Step(3);

        Assert.Equal(expected, h.Journal("R"));
    }

    // Frames stepped until the routine resumes after waiting the given seconds.
    [Theory]
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(0.3f, 0.1f, 3)]     // regression: float seconds against double time resumed a frame late
    [InlineData(0.25f, 0.1f, 3)]
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0f, 1f / 60f, 1)]   // even no time waits for the next frame
    [InlineData(2f, 0.5f, 4)]
    public void ASecondsWait_ResumesOnceThatMuchTimeHasPassed(float seconds, float dt, int frames)
    {
        var p = h.Add<Probe>("P");
        p.StartRoutine(Steps(p, () => Wait.Seconds(seconds)));

        int stepped = 0;
        // The cap ends the loop if the routine never resumes, and the count then fails the test.
        // Rounding matters in the 0.3 row: as doubles, three steps of 0.1f add up to about
        // 0.3000000045, just short of 0.3f at about 0.3000000119, yet the third frame must resume
        // it.
        while (!h.Journal("R").EndsWith("R.end", StringComparison.Ordinal) && stepped < 1000)
        {
            World.Step(dt);
            stepped++;
        }

        Assert.Equal(frames, stepped);
    }

    // A routine that logs every frame; the row ends its object in some way after the first frame.
    [Theory]
    [InlineData("object destroyed")]
    [InlineData("object deactivated")]
    [InlineData("parent deactivated")]
    [InlineData("behaviour destroyed")]
    [InlineData("stopped")]
    [InlineData("all stopped")]
    public void ARoutine_EndsWithItsObject(string how)
    {
        var parent = World.CreateObject("Parent");
        var p = h.Add<Probe>("P", parent.Transform);
        var r = p.StartRoutine(Forever(p));
        h.Step();

        switch (how)
        {
            case "object destroyed": World.Destroy(p.SceneObject); break;
            case "object deactivated": p.SceneObject.SetActive(false); break;
            case "parent deactivated": parent.SetActive(false); break;
            case "behaviour destroyed": World.Destroy(p); break;
            case "stopped": p.StopRoutine(r); break;
            case "all stopped": p.StopAllRoutines(); break;
        }
        h.Step();
        // Switching everything on again shows that an ended routine stays ended and does not pick
        // up where it stopped. A destroyed probe is left alone.
        if (!p.IsDestroyed) p.SceneObject.SetActive(true);
        parent.SetActive(true);
        h.Step(2);

        // Destroys take effect at the frame's end, so a destroyed object's routine still runs that frame.
        var expected = how.EndsWith("destroyed", StringComparison.Ordinal) ? "R.tick | R.tick | R.tick | |" : "R.tick | R.tick | | |";
        // Five segments: the start and four steps. A stop or a deactivation leaves the ticks of
        // the start and the first step only.
        Assert.Equal(expected, h.Journal("R"));
        Assert.True(r.IsFinished);
        Assert.Equal(0, World.Routines.Count);
    }

    [Fact]
    public void StoppingOneBehavioursRoutines_SparesItsSiblingAndARoutineStartedRightAfter()
    {
        var p = h.Add<Probe>("P");
        var sibling = p.SceneObject.AddComponent<Probe>();
        var old = p.StartRoutine(Forever(p));
        var other = sibling.StartRoutine(Forever(sibling));

        p.StopAllRoutines();
        // Started after the stop but before any step, so stopping must take in just the routines
        // that existed at the call, not whatever the behaviour owns when the next frame comes.
        var fresh = p.StartRoutine(Forever(p));
        h.Step(2);

        Assert.True(old.IsFinished);
        Assert.False(fresh.IsFinished);
        Assert.False(other.IsFinished);
        Assert.Equal(2, World.Routines.Count);

        p.SceneObject.SetActive(false);
        h.Step();
        // Deactivating the object ends the routines of both behaviours on it, unlike
        // StopAllRoutines, which is per behaviour.
        Assert.True(fresh.IsFinished && other.IsFinished);
        Assert.Equal(0, World.Routines.Count);
    }

    [Fact]
    public void DisablingTheBehaviour_LeavesItsRoutinesRunning()
    {
        var p = h.Add<Probe>("P");
        p.StartRoutine(Forever(p));

        p.Enabled = false;
        h.Step(2);

        // One tick from the start and one from each step: the enabled flag does not matter to
        // routines, while the object's active state does.
        Assert.Equal("R.tick | R.tick | R.tick", h.Journal("R"));
    }

    [Fact]
    public void StartingOnAnInactiveObject_RunsNothingAndWarns()
    {
        var p = h.Add<Probe>("P");
        p.SceneObject.SetActive(false);

        var r = p.StartRoutine(Forever(p));

        // The caller still gets a routine object, already finished, and not null.
        Assert.True(r.IsFinished);
        Assert.Equal("", h.Journal("R"));
        Assert.Equal(1, World.Log.Warnings);
    }

    [Fact]
    public void AFaultInARoutine_EndsItAloneAndIsLogged()
    {
        var p = h.Add<Probe>("P");
        var bad = p.StartRoutine(Faulty());
        var good = p.StartRoutine(Forever(p));

        h.Step(2);

        Assert.True(bad.IsFinished);
        Assert.False(good.IsFinished);
        Assert.Equal(1, World.Log.Errors);
        Assert.Equal("R.tick | R.tick | R.tick", h.Journal("R"));

        static IEnumerator<Wait?> Faulty()
        {
            // Waiting first puts the throw inside a world step and not inside StartRoutine. Were
            // it to escape, the test's Step call would throw.
            yield return Wait.OneFrame;
            throw new InvalidOperationException("broken routine");
        }
    }

    [Fact]
    public void WaitFor_ResumesInTheFrameAfterTheOperationCompletes()
    {
        var p = h.Add<Probe>("P");
        var op = new Operation();
        p.StartRoutine(Steps(p, () => Wait.For(op)));

        h.Step(3);
        Assert.Equal("R.0 | | |", h.Journal("R"));

        op.IsDone = true;
        h.Step(2);
        // The fourth step is the first to see IsDone, so R.end stands in the fifth segment and the
        // last step adds an empty one.
        Assert.Equal("R.0 | | | | R.end |", h.Journal("R"));
    }

    [Fact]
    public void WaitFor_AWebRequest_ResumesWhenTheServiceCompletesIt()
    {
        var p = h.Add<Probe>("P");
        WebRequest? request = null;
        p.StartRoutine(Post(p));

        h.Step();

        // No HTTP service was given: the request fails, on the main thread, with a reason.
        Assert.Equal("R.posted | R.done False", h.Journal("R"));
        Assert.Equal("No HTTP service is configured.", request!.Error);

        IEnumerator<Wait?> Post(Behaviour owner)
        {
            // StartRoutine runs this far within the call, so request is set before the test reads
            // it. The wait ends on failure as well as success, which is why the routine looks at
            // Succeeded afterwards.
            request = owner.World.Http.PostForm("http://127.0.0.1/record", [new("a", "1")]);
            owner.World.Log.Info("R.posted");
            yield return Wait.For(request);
            owner.World.Log.Info($"R.done {request.Succeeded}");
        }
    }

    [Fact]
    public void WaitFor_NeedsAnOperation() =>
        Assert.Throws<ArgumentNullException>(() => Wait.For(null!));

    /// <summary>
    /// Has no end of its own, so it finishes only when something outside ends it; each tick in a
    /// journal marks one time it was advanced.
    /// </summary>
    private static IEnumerator<Wait?> Forever(Behaviour owner)
    {
        while (true)
        {
            owner.World.Log.Info("R.tick");
            yield return Wait.OneFrame;
        }
    }

    private sealed class Operation : IPendingOperation
    {
        public bool IsDone { get; set; }
    }
}
