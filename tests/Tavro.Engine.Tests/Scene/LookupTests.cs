/*
 * Checks how a world finds objects by tag, name and path, and components by type, across the
 * world, down a subtree or up through parents. xUnit gives each test case a fresh instance and so
 * an empty world, which lets tests reuse names such as "A" and "R". The rule running through them
 * is that lookups see active objects only, where active means the object and its ancestors are
 * switched on; paths ignore this, and the component searches over the world and through children
 * take a flag to include the rest.
 */
using Tavro.Engine.Scene;

namespace Tavro.Engine.Tests.Scene;

public sealed class LookupTests
{
    private readonly World world = new();

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]   // inactive itself
    [InlineData(true, false, false)]   // under an inactive parent
    [InlineData(false, false, false)]
    public void FindByTagAndName_SeeActiveObjectsOnly(bool selfActive, bool parentActive, bool found)
    {
        var parent = world.CreateObject("Parent");
        var o = world.CreateObject("Player", parent.Transform);
        o.Tag = "Player";
        o.SetActive(selfActive);
        parent.SetActive(parentActive);

        Assert.Equal(found ? o : null, world.FindWithTag("Player"));
        Assert.Equal(found ? o : null, world.Find("Player"));
        Assert.Equal(found ? 1 : 0, world.FindAllWithTag("Player").Count);
        Assert.Same(o, world.FindByPath("/Parent/Player")); // a path sees inactive objects too
    }

    [Fact]
    public void FindWithTag_SkipsAnInactiveFirstAndFindsTheActiveOne()
    {
        var first = world.CreateObject("One");
        first.Tag = "Player";
        first.SetActive(false);
        var second = world.CreateObject("Two");
        second.Tag = "Player";

        // The inactive object joined first, so a lookup that stopped at the first holder of the
        // tag would give null here.
        Assert.Same(second, world.FindWithTag("Player"));
        first.SetActive(true);
        Assert.Equal(2, world.FindAllWithTag("Player").Count);
    }

    /// <summary>
    /// A null in a column means that there is nothing to check for it: a retag has no old name to
    /// lose, and a rename has no new tag.
    /// </summary>
    [Theory]
    [InlineData("retag", "Old", null, "New", "o")]
    [InlineData("rename", null, "Old", null, "New")]
    [InlineData("tagged before joining the world", null, null, "New", "o")]
    public void Lookups_FollowTagAndNameChanges(string change, string? goneTag, string? goneName, string? newTag, string newName)
    {
        SceneObject o;
        if (change == "tagged before joining the world")
        {
            o = world.CreateDetached("o");
            // The tag is set while the world does not yet hold the object, so joining has to pick
            // up the tag it already carries.
            o.Tag = "New";
            world.AddToWorld(o);
        }
        else
        {
            o = world.CreateObject(change == "rename" ? "Old" : "o");
            o.Tag = "Old";
            if (change == "retag") o.Tag = "New";
            else o.Name = "New";
        }

        if (goneTag is not null) Assert.Null(world.FindWithTag(goneTag));
        if (goneName is not null) Assert.Null(world.Find(goneName));
        if (newTag is not null) Assert.Same(o, world.FindWithTag(newTag));
        Assert.Same(o, world.Find(newName));
        // A rename keeps the tag, so in that row the object must still answer to "Old".
        Assert.True(o.CompareTag(newTag ?? "Old"));
    }

    [Fact]
    public void AnUntaggedObject_IsNotFoundUnderAnotherTag()
    {
        world.CreateObject("Plain");

        Assert.Null(world.FindWithTag("Player"));
        Assert.Equal(SceneObject.Untagged, world.Find("Plain")!.Tag);
    }

    // Active probe, a disabled probe on an active object, a probe on an inactive object, one under an inactive parent.
    [Theory]
    [InlineData(false, "Active Disabled")]
    [InlineData(true, "Active Disabled Inactive UnderInactive")]
    public void FindAll_IncludesInactiveObjectsOnlyWhenAsked(bool includeInactive, string expected)
    {
        world.CreateObject("Active").AddComponent<Probe>();
        // Disabled is not inactive: the flag is on the probe and its object stays active, so it is
        // found either way.
        world.CreateObject("Disabled").AddComponent<Probe>().Enabled = false;
        var inactive = world.CreateObject("Inactive");
        inactive.AddComponent<Probe>();
        inactive.SetActive(false);
        var hidden = world.CreateObject("Hidden");
        hidden.SetActive(false);
        world.CreateObject("UnderInactive", hidden.Transform).AddComponent<Probe>();

        var names = world.FindAll<Probe>(includeInactive).Select(p => p.SceneObject.Name);

        Assert.Equal(expected, string.Join(' ', names));
        // FindFirst must agree with the head of the FindAll list, whichever objects are included.
        Assert.Equal(expected.Split(' ')[0], world.FindFirst<Probe>(includeInactive)?.SceneObject.Name);
        // The filling form (used every frame) clears what the list held and finds the same.
        var into = new List<Probe> { new World().CreateObject("Stale").AddComponent<Probe>() };
        world.FindAll(into, includeInactive);
        Assert.Equal(expected, string.Join(' ', into.Select(p => p.SceneObject.Name)));
    }

    /// <summary>
    /// A second concrete kind under Probe, so that a search for the base type has two kinds to
    /// merge.
    /// </summary>
    private sealed class OtherProbe : Probe;

    [Fact]
    public void FindAll_OfABaseType_MergesItsKindsInTheOrderTheyJoinedAndDropsDestroyedOnes()
    {
        world.CreateObject("A").AddComponent<Probe>();
        world.CreateObject("B").AddComponent<OtherProbe>();
        var c = world.CreateObject("C");
        c.AddComponent<Probe>();
        var gone = world.CreateObject("D").AddComponent<OtherProbe>();
        world.CreateObject("E").AddComponent<OtherProbe>();

        world.Destroy(gone);
        world.Step(0.02f);

        // Kinds are interleaved by when they joined: listing one kind after the other would give
        // "A C B E". D is gone because the step carried out its destruction.
        Assert.Equal("A B C E", string.Join(' ', world.FindAll<Probe>().Select(p => p.SceneObject.Name)));
        Assert.Equal("B E", string.Join(' ', world.FindAll<OtherProbe>().Select(p => p.SceneObject.Name)));
        Assert.Equal("A", world.FindFirst<Behaviour>()?.SceneObject.Name);
        world.Destroy(world.FindByPath("/A"));
        world.Step(0.02f);
        // With A gone, B comes first although it is the derived kind and C is a plain Probe: order
        // of joining decides, not an exact type match.
        Assert.Equal("B", world.FindFirst<Probe>()?.SceneObject.Name);
    }

    // R has children C1 (inactive, probe) and C2 (active), C2 has G (probe). Depth-first, self first.
    [Theory]
    [InlineData("R", false, false, "G")]
    [InlineData("R", true, false, "C1")]
    [InlineData("R", false, true, "R")]     // self first
    [InlineData("C1", false, false, null)]  // asked on an inactive object
    [InlineData("C1", true, false, "C1")]
    [InlineData("C2", false, false, "G")]
    public void GetComponentInChildren_IsActiveOnlyUnlessAsked(string from, bool includeInactive, bool probeOnRoot, string? expected)
    {
        var r = world.CreateObject("R");
        if (probeOnRoot) r.AddComponent<Probe>();
        var c1 = world.CreateObject("C1", r.Transform);
        c1.AddComponent<Probe>();
        // C1 stands before C2, so it wins when inactive objects count; otherwise the search passes
        // it over and goes down through C2 to G.
        c1.SetActive(false);
        var c2 = world.CreateObject("C2", r.Transform);
        world.CreateObject("G", c2.Transform).AddComponent<Probe>();

        // Found by path because C1 is inactive and a lookup by name would not return it.
        var start = world.FindByPath(from == "R" ? "/R" : "/R/" + from)!;

        Assert.Equal(expected, start.GetComponentInChildren<Probe>(includeInactive)?.SceneObject.Name);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void GetComponentsInChildren_CountsActiveOnlyUnlessAsked(bool includeInactive, int count)
    {
        var r = world.CreateObject("R");
        var c1 = world.CreateObject("C1", r.Transform);
        c1.AddComponent<Probe>();
        c1.SetActive(false);
        world.CreateObject("C2", r.Transform).AddComponent<Probe>();

        Assert.Equal(count, r.GetComponentsInChildren<Probe>(includeInactive).Count);
    }

    // Chain R -> M -> G; the probe sits where the row says.
    [Theory]
    [InlineData("G", "G")]
    [InlineData("M", "M")]
    [InlineData("R", "R")]
    [InlineData("", null)]
    public void GetComponentInParent_LooksAtSelfThenEachAncestor(string probeOn, string? expected)
    {
        var r = world.CreateObject("R");
        var m = world.CreateObject("M", r.Transform);
        var g = world.CreateObject("G", m.Transform);
        // The empty name matches none of the three, so holder is null, no probe is added and the
        // search runs out of ancestors.
        var holder = new[] { r, m, g }.FirstOrDefault(o => o.Name == probeOn);
        holder?.AddComponent<Probe>();
        if (probeOn == "R") world.CreateObject("Sibling", r.Transform).AddComponent<Probe>(); // not an ancestor

        Assert.Equal(expected, g.GetComponentInParent<Probe>()?.SceneObject.Name);
    }

    /// <summary>
    /// The leading slash is optional, but the first name must be a root: "/B" gives null because B
    /// lies under A. A path with no names in it finds nothing.
    /// </summary>
    [Theory]
    [InlineData("/A/B", "B")]
    [InlineData("A/B", "B")]
    [InlineData("/A", "A")]
    [InlineData("/A/B/Inactive", "Inactive")]
    [InlineData("/B", null)]
    [InlineData("/A/X", null)]
    [InlineData("", null)]
    [InlineData("/", null)]
    public void FindByPath_WalksFromARoot(string path, string? expected)
    {
        var a = world.CreateObject("A");
        var b = world.CreateObject("B", a.Transform);
        world.CreateObject("Inactive", b.Transform).SetActive(false);

        Assert.Equal(expected, world.FindByPath(path)?.Name);
    }

    [Fact]
    public void FindByPath_ReachesTheSecondOfTwoRootsWithOneName()
    {
        world.CreateObject("A");
        var second = world.CreateObject("A");
        // The first root called A has no such child, so a walk that settled on the first match
        // would fail; it has to try the other root as well.
        world.CreateObject("Only", second.Transform);

        Assert.Equal("Only", world.FindByPath("/A/Only")?.Name);
    }
}
