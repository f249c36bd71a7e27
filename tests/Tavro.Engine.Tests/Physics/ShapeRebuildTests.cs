/*
 * Checks when a mover keeps its collision shapes and when it builds new ones, by comparing the
 * identity of its first shape across frames. Turning and walking under an offset parent must keep
 * the same instance; a real change of scale must replace it at the next step.
 */
using System.Numerics;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Tests.Physics;

public sealed class ShapeRebuildTests
{
    [Fact]
    public void A_body_turning_as_it_walks_keeps_its_shapes_and_scaling_it_rebuilds_them()
    {
        // Regression: the world scale read back after a turn carries float noise, which rebuilt the shapes every frame.
        var world = new World();
        var rig = world.CreateObject("Rig");
        rig.Transform.LocalPosition = new Vector3(0, 0, -5.5f);
        var o = world.CreateObject("Turner", rig.Transform);
        var mover = o.AddComponent<CharacterMover>();
        world.Step(1 / 60f);
        // Taken after a step, so the shape exists. Assert.Same compares references, so even an
        // equal shape built anew would fail.
        var built = mover.shapes[0];
        for (int i = 0; i < 90; i++)
        {
            o.Transform.Rotate(Vector3.UnitY, 2f);
            mover.Move(o.Transform.Forward * 0.05f);
            world.Step(1 / 60f);
        }
        Assert.Same(built, mover.shapes[0]);

        o.Transform.LocalScale = new Vector3(1, 1.5f, 1);
        world.Step(1 / 60f);
        Assert.NotSame(built, mover.shapes[0]);
    }
}
