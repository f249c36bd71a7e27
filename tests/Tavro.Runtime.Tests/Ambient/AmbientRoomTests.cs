/*
 * Loads the demo's ambient room from its JSON file and plays it, so the checks cover the authored
 * values and wiring together with the components. One test watches the wandering guide and its
 * Animator for half a minute; the other presses the dispenser's button and looks at where the gem
 * ends up.
 */
using System.Numerics;
using Tavro.Engine.Animation;
using Tavro.Engine.UI;
using Tavro.Runtime.Tests.Locomotion;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Ambient;

/// <summary>The demo's ambient room as authors wrote it.</summary>
public sealed class AmbientRoomTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void The_guide_walks_while_it_wanders_and_stands_while_it_pauses()
    {
        // The fixed seed makes the random wandering the same on each run.
        var world = TestWorlds.Load(DemoFiles.Path("rooms/ambient.json"), TestWorlds.Options() with { Seed = 11 });
        var guide = world.FindByPath("/Ambient/Guide")!;
        var wander = guide.GetComponent<TAVRORandomCircularMovement>()!;
        var animator = guide.GetComponent<Animator>()!;
        bool sawWalk = false, sawStand = false;
        for (int i = 0; i < 60 * 30; i++)
        {
            // Read before and after the step; a frame in which the guide starts or stops counts
            // for neither case, as the animator's speed lags there.
            bool moving = wander.IsMoving;
            world.Step(Dt);
            // The speed is measured after the frame's move and reaches the animator one frame later.
            if (moving && wander.IsMoving && animator.GetFloat("Speed") > 0.99f) sawWalk = true;
            if (!moving && !wander.IsMoving && animator.GetFloat("Speed") == 0f) sawStand = true;
        }
        Assert.True(sawWalk && sawStand, $"walked {sawWalk}, stood {sawStand}");
        Assert.DoesNotContain(world.Log.Entries, e => e.Message.StartsWith("Animator", StringComparison.Ordinal));
    }

    [Fact]
    public void The_dispenser_button_sends_a_gem_onto_its_circle()
    {
        var world = TestWorlds.Load(DemoFiles.Path("rooms/ambient.json"));
        world.Step(Dt);
        world.FindByPath("/Ambient/Dispenser/Panel/Button")!.GetComponent<Button>()!.OnClick.Invoke();
        // A second and a half, by which time the hop must have ended.
        for (int i = 0; i < 90; i++) world.Step(Dt);
        var gem = Assert.Single(world.Roots, r => r.Name == "Gem");
        var p = gem.Transform.Position;
        Assert.Equal(2.5f, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(9, -24)), 3);
        Assert.Equal(Vector3.One, gem.Transform.LocalScale);
    }
}
