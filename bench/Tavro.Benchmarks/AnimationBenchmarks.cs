/*
 * Times one animation step done two ways in the same world. Setup clones the figure template into
 * one set whose Animator gets a Speed parameter, and into a second set reduced to flat arrays of
 * target transforms and curves. AnimationPass advances through the world's animation system, while
 * HandWritten walks the arrays and writes local positions and rotations directly. Both advance by
 * the same Step, and each keeps its playback time from one invocation to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavro.Engine.Animation;
using Tavro.Engine.Math;
using Tavro.Engine.Platform;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Tests.Kit;

namespace Tavro.Benchmarks;

/// <summary>
/// One animation pass over 100 of the demo's figures, each half-way between walking and running (two clips blended),
/// against a hand-written loop that samples the same curves, blends them the same way and writes the same transforms.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private const int FigureCount = 100;
    private const float Step = 1f / 60f;
    /// <summary>
    /// Must stay between 1 and 2 for the hand-written weights to lie in 0 to 1; 1.5 gives walk and
    /// run 0.5 each.
    /// </summary>
    private const float Speed = 1.5f;

    private World world = null!;
    private HandFigure[] hand = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = TestWorlds.Create();
        var figure = new SceneLoader(world).LoadTemplate(FileSearch.FindAbove("scenes/demo/avatars/visitor.json")!);
        var animators = new List<Animator>();
        for (int i = 0; i < FigureCount; i++)
        {
            var clone = world.Instantiate(figure);
            // Spreads the clones over a 10 by 10 grid, 2 units apart: figure 37 stands at x 14, z
            // 6.
            clone.Transform.Position = new Vector3(i % 10 * 2f, 0, i / 10 * 2f);
            var a = clone.GetComponent<Animator>()!;
            a.SetFloat("Speed", Speed);
            animators.Add(a);
        }
        world.Animation.Evaluate(Step);   // binds every animator before measuring

        // The baseline gets the same figures and the same two clips, resolved once, as a hand-written player would.
        var locomotion = animators[0].Controller!.States[0];
        // The indices rely on the controller's first state listing walk second and run third.
        var walk = locomotion.Motions[1].Clip;
        var run = locomotion.Motions[2].Clip;
        hand = new HandFigure[FigureCount];
        for (int i = 0; i < FigureCount; i++)
        {
            var root = world.Instantiate(figure).Transform;
            var channels = new List<HandChannel>();
            foreach (var w in walk.Curves)
            {
                // Pairs curves by path; First throws if the run clip has no curve for a path that
                // walk animates.
                var r = run.Curves.First(c => c.Path == w.Path);
                channels.Add(new HandChannel(root.Find(w.Path)!, w.Position, r.Position, w.Rotation, r.Rotation));
            }
            hand[i] = new HandFigure(channels.ToArray(), walk.Length, run.Length);
        }
    }

    [Benchmark(Baseline = true, Description = "hand-written loop, same curves and writes")]
    public void HandWritten()
    {
        float wRun = Speed - 1f, wWalk = 1f - wRun;
        foreach (var f in hand)
        {
            float length = wWalk * f.WalkLength + wRun * f.RunLength;
            // Time is a phase in blended cycles, so both clips stay in step despite different
            // lengths. With clips of 1 s and 0.6 s the blended length is 0.8 s, and a step adds
            // about 0.021.
            f.Time += Step / length;
            float tw = f.Time * f.WalkLength, tr = f.Time * f.RunLength;
            foreach (var c in f.Channels)
            {
                if (c.WalkPosition is not null)
                    c.Target.LocalPosition = wWalk * c.WalkPosition.Sample(tw) + wRun * c.RunPosition!.Sample(tr);
                if (c.WalkRotation is null) continue;
                var a = Rotations.FromEuler(c.WalkRotation.Sample(tw));
                var b = Rotations.FromEuler(c.RunRotation!.Sample(tr));
                // A quaternion and its negative are the same rotation; without the flip, the
                // weighted sum could take the long way round or nearly cancel out.
                if (Quaternion.Dot(a, b) < 0f) b = -b;
                c.Target.LocalRotation = a * wWalk + b * wRun;
            }
        }
    }

    [Benchmark(Description = "animation pass (World.Animation.Evaluate)")]
    public void AnimationPass() => world.Animation.Evaluate(Step);

    private sealed class HandFigure(HandChannel[] channels, float walkLength, float runLength)
    {
        public readonly HandChannel[] Channels = channels;
        public readonly float WalkLength = walkLength;
        public readonly float RunLength = runLength;
        public float Time;
    }

    private sealed record HandChannel(Transform Target, Vector3Curve? WalkPosition, Vector3Curve? RunPosition, Vector3Curve? WalkRotation, Vector3Curve? RunRotation);
}
