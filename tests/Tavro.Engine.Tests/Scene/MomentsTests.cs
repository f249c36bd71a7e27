/*
 * Steps small scenes frame by frame and compares the moments a behaviour receives with an expected
 * sequence. Probe logs each moment under its object's name, Harness.Step logs "|" ahead of each
 * world step, and Journal joins one object's entries with those marks. A moment caused by a call
 * between steps therefore stands before the next mark, and one given during a step stands after
 * it. Probe's hooks let a test act inside an update, a late update or a disable.
 */
using Tavro.Engine.Platform;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Tests.Scene;

public sealed class MomentsTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row starts with its own
    /// world and log.
    /// </summary>
    private readonly Harness h = new();

    private World World => h.World;

    // "|" marks the start of each frame. Creation moments come at once; start waits for the next frame.
    [Theory]
    [InlineData("created active", "A.Create A.Enable | A.Start A.Update A.Late | A.Update A.Late")]
    [InlineData("created inactive", "| |")]
    [InlineData("activated later", "| A.Create A.Enable | A.Start A.Update A.Late")]
    [InlineData("disabled", "A.Create A.Enable | A.Start A.Update A.Late A.Disable |")]
    [InlineData("re-enabled", "A.Create A.Enable | A.Start A.Update A.Late A.Disable | A.Enable | A.Update A.Late")]
    [InlineData("deactivated and reactivated", "A.Create A.Enable | A.Start A.Update A.Late A.Disable A.Enable | A.Update A.Late")]
    [InlineData("parent deactivated", "A.Create A.Enable | A.Start A.Update A.Late A.Disable | A.Enable | A.Update A.Late")]
    [InlineData("destroyed", "A.Create A.Enable | A.Start A.Update A.Late | A.Update A.Late A.Disable |")]
    [InlineData("destroyed before its first frame", "A.Create A.Enable | A.Start A.Update A.Late A.Disable")]
    [InlineData("destroyed while inactive", "A.Create A.Enable | A.Start A.Update A.Late A.Disable | |")]
    [InlineData("component destroyed", "A.Create A.Enable | A.Start A.Update A.Late | A.Update A.Late A.Disable |")]
    [InlineData("disabled before its first frame", "A.Create A.Enable A.Disable | A.Enable | A.Start A.Update A.Late")]
    [InlineData("added disabled", "A.Create | A.Enable | A.Start A.Update A.Late")]
    [InlineData("disabled and enabled within a frame", "A.Create A.Enable A.Disable A.Enable | A.Start A.Update A.Late")]
    [InlineData("created during an update", "| A.Create A.Enable | A.Start A.Update A.Late")]
    [InlineData("enabled during an update", "A.Create A.Enable | A.Start A.Update A.Late | A.Update A.Disable A.Enable A.Late | A.Update A.Late")]
    public void Moments_ComeInOrder(string scenario, string expected)
    {
        switch (scenario)
        {
            case "created active":
                h.Add<Probe>("A");
                h.Step(2);
                break;
            case "created inactive":
            {
                // Deactivated before the probe is added, so even Create is held back and the
                // journal holds just the two marks.
                var o = World.CreateObject("A");
                o.SetActive(false);
                o.AddComponent<Probe>();
                h.Step(2);
                break;
            }
            case "activated later":
            {
                var o = World.CreateObject("A");
                o.SetActive(false);
                o.AddComponent<Probe>();
                h.Step();
                // Gives the held-back Create and Enable at once, before the second mark; Start
                // waits for the step that follows.
                o.SetActive(true);
                h.Step();
                break;
            }
            case "disabled":
            {
                var p = h.Add<Probe>("A");
                h.Step();
                p.Enabled = false;
                h.Step();
                break;
            }
            case "re-enabled":
            {
                var p = h.Add<Probe>("A");
                h.Step();
                p.Enabled = false;
                h.Step();
                p.Enabled = true;
                h.Step();
                break;
            }
            case "deactivated and reactivated":
            {
                var p = h.Add<Probe>("A");
                h.Step();
                // Both calls act at once, so Disable and Enable land before the second mark. Start
                // has already been given and does not come again.
                p.SceneObject.SetActive(false);
                p.SceneObject.SetActive(true);
                h.Step();
                break;
            }
            case "parent deactivated":
            {
                var parent = World.CreateObject("P");
                h.Add<Probe>("A", parent.Transform);
                h.Step();
                // The child's own active flag is untouched; its probe gets Disable and later
                // Enable through the parent alone.
                parent.SetActive(false);
                h.Step();
                parent.SetActive(true);
                h.Step();
                break;
            }
            case "destroyed":
            {
                var p = h.Add<Probe>("A");
                h.Step();
                // Destroy only asks. The next step still gives Update and Late, then Disable at
                // its end, and the last frame stays empty.
                World.Destroy(p.SceneObject);
                h.Step(2);
                break;
            }
            case "destroyed before its first frame":
            {
                var p = h.Add<Probe>("A");
                World.Destroy(p.SceneObject);
                h.Step();
                break;
            }
            case "destroyed while inactive":
            {
                var p = h.Add<Probe>("A");
                h.Step();
                // This already gives A.Disable, so the destroy carried out in the next step must
                // not give a second one.
                p.SceneObject.SetActive(false);
                World.Destroy(p.SceneObject);
                h.Step(2);
                break;
            }
            case "component destroyed":
            {
                var p = h.Add<Probe>("A");
                h.Step();
                World.Destroy(p);
                h.Step(2);
                Assert.True(p.IsDestroyed, "the behaviour is gone");
                Assert.False(p.SceneObject.IsDestroyed, "its object stays");
                break;
            }
            case "disabled before its first frame":
            {
                var p = h.Add<Probe>("A");
                // Create and Enable have come by now, so Disable follows at once. Start is still
                // owed and comes in the first step that finds the probe enabled.
                p.Enabled = false;
                h.Step();
                p.Enabled = true;
                h.Step();
                break;
            }
            case "added disabled":
            {
                // Enabled is cleared before the component reaches its object. Create still comes,
                // because the object is active, but Enable waits for the setter below.
                var p = (Probe)World.CreateObject("A").AddComponent(new Probe { Enabled = false });
                h.Step();
                p.Enabled = true;
                h.Step();
                break;
            }
            case "disabled and enabled within a frame":
            {
                var p = h.Add<Probe>("A");
                p.Enabled = false;
                p.Enabled = true;
                h.Step();
                break;
            }
            case "created during an update":
            {
                var spawner = h.Add<Probe>("S");
                spawner.OnUpdateDo = s =>
                {
                    // The hook clears itself, so a single A is made over the two frames. A gets
                    // Create and Enable inside frame one, but Start and Update only in frame two.
                    s.OnUpdateDo = null;
                    s.World.CreateObject("A").AddComponent<Probe>();
                };
                h.Step(2);
                break;
            }
            case "enabled during an update":
            {
                var p = h.Add<Probe>("A");
                h.Step();
                p.OnUpdateDo = self =>
                {
                    // Probe logs Update before it calls the hook, so Disable and Enable stand
                    // between Update and Late, and Late still comes in that frame.
                    self.OnUpdateDo = null;
                    self.Enabled = false;
                    self.Enabled = true;
                };
                h.Step(2);
                break;
            }
            default:
                // A row whose name matches no case fails here instead of comparing the journal of
                // an untouched world.
                throw new ArgumentException(scenario);
        }

        Assert.Equal(expected, h.Journal("A"));
    }

    [Fact]
    public void ADestroyedObject_IsStillFoundUntilTheEndOfTheFrame()
    {
        var target = World.CreateObject("A");
        target.Tag = "Target";
        var targetProbe = target.AddComponent<Probe>();
        var killer = h.Add<Probe>("K");
        var seen = new List<string>();
        // Late updates follow the updates of the same frame, so the lookups below run after the
        // destroy was asked for but before it is carried out.
        killer.OnUpdateDo = k => k.World.Destroy(target);
        killer.OnLateUpdateDo = k =>
        {
            if (k.World.Find("A") == target) seen.Add("by name");
            if (k.World.FindWithTag("Target") == target) seen.Add("by tag");
            if (k.World.FindByPath("/A") == target) seen.Add("by path");
            if (k.World.FindAll<Probe>().Contains(targetProbe)) seen.Add("by type");
            if (!target.IsDestroyed && target.ActiveInHierarchy) seen.Add("alive");
        };

        h.Step();

        Assert.Equal(["by name", "by tag", "by path", "by type", "alive"], seen);
        Assert.True(target.IsDestroyed);
        Assert.True(targetProbe.IsDestroyed);
        Assert.False(target.ActiveInHierarchy);
        Assert.Null(World.Find("A"));
        Assert.Null(World.FindWithTag("Target"));
        Assert.Null(World.FindByPath("/A"));
        // Inactive ones are included, so the probe is shown to be gone and not just filtered out.
        Assert.DoesNotContain(targetProbe, World.FindAll<Probe>(includeInactive: true));
        Assert.DoesNotContain(target, World.Objects);
        Assert.DoesNotContain(target, World.Roots);
    }

    [Fact]
    public void DestroyingAParent_DisablesAndRemovesTheWholeSubtree()
    {
        var parent = h.Add<Probe>("P");
        var child = h.Add<Probe>("A", parent.Transform);
        h.Step();

        World.Destroy(parent.SceneObject);
        World.Destroy(parent.SceneObject); // twice does nothing more
        h.Step(2);

        Assert.Equal("A.Create A.Enable | A.Start A.Update A.Late | A.Update A.Late A.Disable |", h.Journal("A"));
        Assert.True(child.SceneObject.IsDestroyed);
        Assert.Empty(World.Objects);
    }

    [Fact]
    public void DestroysAskedForWhileDestroying_HappenOnTheNextFrame_AndEachOnce()
    {
        var a = h.Add<Probe>("A");
        var b = h.Add<Probe>("B");
        var c = h.Add<Probe>("C");
        // A's going takes B with it, and B's takes C, one frame after another; asking twice changes nothing.
        a.OnDisableDo = _ => { World.Destroy(b.SceneObject); World.Destroy(b.SceneObject); };
        b.OnDisableDo = _ => World.Destroy(c.SceneObject);
        h.Step();

        // Frame two removes A, whose Disable asks for B; frame three removes B, whose Disable asks
        // for C; frame four removes C, and frame five is empty.
        World.Destroy(a.SceneObject);
        h.Step();
        Assert.True(a.SceneObject.IsDestroyed);
        Assert.False(b.SceneObject.IsDestroyed, "asked for during the destroys: next frame");
        h.Step();
        Assert.True(b.SceneObject.IsDestroyed);
        Assert.False(c.SceneObject.IsDestroyed);
        h.Step(2);

        Assert.True(c.SceneObject.IsDestroyed);
        Assert.Equal("B.Create B.Enable | B.Start B.Update B.Late | B.Update B.Late | B.Update B.Late B.Disable | |", h.Journal("B"));
        Assert.Empty(World.Objects);
    }

    [Fact]
    public void ATreeAddedAtOnce_GetsCreationMomentsParentsFirst()
    {
        var root = World.CreateDetached("P");
        root.AddComponent<Probe>();
        var child = World.CreateDetached("A");
        child.AddComponent<Probe>();
        child.Transform.SetParent(root.Transform, keepWorldPose: false);

        World.AddToWorld(root);

        // Reads the whole log instead of a journal, because the order between two objects is what
        // counts.
        var created = World.Log.Entries.Select(e => e.Message).Where(m => m.EndsWith(".Create", StringComparison.Ordinal)).ToList();
        Assert.Equal(["P.Create", "A.Create"], created);
    }

    [Fact]
    public void AFaultInOneBehaviour_IsLoggedAndTheOthersStillRun()
    {
        var faulty = h.Add<Probe>("F");
        // The hook stays set, so it throws in both frames and leaves two errors: a fault does not
        // switch the behaviour off.
        faulty.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        h.Add<Probe>("A");

        h.Step(2);

        Assert.Equal("A.Create A.Enable | A.Start A.Update A.Late | A.Update A.Late", h.Journal("A"));
        Assert.Equal(2, World.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("boom")));
    }

    [Fact]
    public void UpdateSteps_RunAfterEveryUpdateInTheirOrder_AFaultIsLogged_AndChangesMadeByAStepCountFromTheNextFrame()
    {
        h.Add<Probe>("A");
        // The "A." prefix brings these notes into A's journal, where their place among A's own
        // moments can be compared.
        void Note(string what) => World.Log.Info("A." + what);
        // Declared before it is assigned, so that the lambda can name itself when it asks to be
        // removed.
        Action? first = null;
        first = () =>
        {
            Note("First");
            // Added and removed while the steps run: this frame walks the steps it started with.
            if (World.Time.FrameCount != 2) return;
            // In frame two, First and Second still run and Added does not. Frame three runs Second
            // and then Added, which joined at the end.
            World.AddUpdateStep(() => Note("Added"));
            Assert.True(World.RemoveUpdateStep(first!));
        };
        World.AddUpdateStep(first);
        World.AddUpdateStep(() => throw new InvalidOperationException("step fault"));
        World.AddUpdateStep(() => Note("Second"));
        // B is added after A, so its note shows that the steps wait for the last update and not
        // just for A's.
        h.Add<Probe>("B").OnUpdateDo = _ => Note("B updated");

        h.Step(3);

        Assert.Equal("A.Create A.Enable | A.Start A.Update A.B updated A.First A.Second A.Late"
            + " | A.Update A.B updated A.First A.Second A.Late"
            + " | A.Update A.B updated A.Second A.Added A.Late", h.Journal("A"));
        // The throwing step stays registered and fails once in each of the three frames, without
        // keeping Second from running.
        Assert.Equal(3, World.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("step fault")));
        Assert.False(World.RemoveUpdateStep(first));
    }

    [Theory]
    [InlineData("A", "| |")]
    [InlineData("E", "E.Create E.Enable | E.Start E.Update E.Late | E.Update E.Late")]
    public void EditMode_OnlyBehavioursMarkedForItGetMoments(string name, string expected)
    {
        var edit = new Harness(playing: false);
        edit.Add<Probe>("A");
        edit.Add<EditProbe>("E");

        edit.Step(2);

        Assert.False(edit.World.IsPlaying);
        Assert.Equal(expected, edit.Journal(name));
    }

    // Regression: after going back to edit mode, behaviours that do not run there kept getting their updates.
    [Theory]
    [InlineData("A", "| A.Create A.Enable | A.Start A.Update A.Late A.Disable | |")]
    [InlineData("E", "E.Create E.Enable | E.Start E.Update E.Late | E.Update E.Late | E.Update E.Late | E.Update E.Late")]
    public void SwitchingBetweenEditAndPlay_GivesAndTakesTheMoments(string name, string expected)
    {
        var edit = new Harness(playing: false);
        edit.Add<Probe>("A");
        edit.Add<EditProbe>("E");
        edit.Step();

        // A has had no moments so far, so the switch gives it Create and Enable at once. E is
        // already running and gets nothing extra.
        edit.World.SetPlaying(true);
        Assert.True(edit.World.IsPlaying);
        edit.Step();
        // Gives A its Disable at once and ends its updates, while E carries on as before.
        edit.World.SetPlaying(false);
        Assert.False(edit.World.IsPlaying);
        edit.Step(2);

        Assert.Equal(expected, edit.Journal(name));
    }
}
