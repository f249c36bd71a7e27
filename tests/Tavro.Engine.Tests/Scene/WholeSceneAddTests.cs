/*
 * Adds three detached roots with a single AddToWorld call and checks that a component on the first
 * can find the second by name and switch it off before the second's own creation moment. Probe
 * components journal the moments each object receives, and the test reads those journals.
 */
using Tavro.Engine.Scene;

namespace Tavro.Engine.Tests.Scene;

public sealed class WholeSceneAddTests
{
    /// <summary>At creation switches the named object off, as a start-up selector does with the rig it does not use.</summary>
    private sealed class SwitchOff : Behaviour
    {
        public string Target = "";
        public bool TargetWasFindable;

        protected internal override void OnCreate()
        {
            var target = World.Find(Target);
            TargetWasFindable = target is not null;
            target?.SetActive(false);
        }
    }

    [Fact]
    public void A_later_root_switched_off_at_creation_gets_no_moments_until_switched_on()
    {
        var h = new Harness();
        var first = h.World.CreateDetached("First");
        var off = first.AddComponent<SwitchOff>();
        off.Target = "Second";
        var second = h.World.CreateDetached("Second");
        second.AddComponent<Probe>();
        var third = h.World.CreateDetached("Third");
        third.AddComponent<Probe>();

        // The order matters: First must come before Second, or Second would already have
        // journalled its creation when it is switched off.
        h.World.AddToWorld([first, second, third]);

        Assert.True(off.TargetWasFindable, "a later root is findable in an earlier root's creation moment");
        Assert.Equal("", h.Journal("Second"));
        Assert.Equal("Third.Create Third.Enable", h.Journal("Third"));
        Assert.False(second.ActiveInHierarchy);

        // The withheld Create and Enable are delayed, not lost: they come before the first Start.
        second.SetActive(true);
        h.Step();
        Assert.Equal("Second.Create Second.Enable | Second.Start Second.Update Second.Late", h.Journal("Second"));
    }
}
