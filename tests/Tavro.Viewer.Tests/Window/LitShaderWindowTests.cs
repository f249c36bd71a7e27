using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Rendering;
using Tavro.Tests.Kit;
using Tavro.Viewer.App;
using Tavro.Viewer.Drawing;
using Tavro.Viewer.Window;
using EngineCamera = Tavro.Engine.Rendering.Camera;

namespace Tavro.Viewer.Tests.Window;

[Collection("Window")]
public sealed class LitShaderWindowTests(VirtualDisplay display)
{
    [Fact]
    public void Every_variant_a_surface_can_ask_for_compiles()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        Assert.True(WindowApp.Open(new WindowOptions { Width = 64, Height = 64, VSync = false }));
        int after = LitShader.OwnProgramAfterFrames;
        LitShader.OwnProgramAfterFrames = 0;
        try
        {
            using var lit = new LitShader();
            lit.SetFrame([], Ambient.Indoor, null);
            var failed = new List<string>();
            var variants = new List<LitVariant> { new(true, false, false, 0, 0), new(true, true, false, 0, 0) };
            foreach (bool tiling in new[] { false, true })
                foreach (bool normal in new[] { false, true })
                    for (int mask = 0; mask < 1 << ShadowMaps.MaxShadows; mask++)
                        foreach (int n in new[] { System.Numerics.BitOperations.PopCount((uint)mask), LitShader.MaxLights })
                            foreach (var kind in new[] { LightKind.Point, LightKind.Spot, LightKind.Directional })
                            {
                                // Every slot of one kind, so each kind's code is compiled in every position.
                                int kinds = 0;
                                for (int slot = 0; slot < n; slot++) kinds |= LitVariant.KindBits(kind, slot);
                                if (n > 0 || kind == LightKind.Point) variants.Add(new LitVariant(false, tiling, normal, mask, n, kinds));
                            }
            // The shared programs for frames with no maps, the two suns' maps, and two suns' and two spots': with room
            // for 4 lights or 8, with or without an unshadowed sun among them.
            var slots = new int[LitShader.MaxSlots];
            foreach (bool tiling in new[] { false, true })
                foreach (bool normal in new[] { false, true })
                    foreach (var (maps, mapKinds) in new[] { (0, 0), (2, 0b0101), (4, 0b10100101) })
                        foreach (int lamps in new[] { 3, 7 })
                            foreach (bool sun in new[] { false, true })
                            {
                                int kinds = sun ? LitVariant.KindBits(LightKind.Directional, 0) : 0;
                                for (int slot = sun ? 1 : 0; slot < lamps; slot++) kinds |= LitVariant.KindBits(LightKind.Spot, slot);
                                var own = new LitVariant(false, tiling, normal, 0, lamps, kinds);
                                var shared = LitShader.Shared(own, new int[lamps], maps, mapKinds, slots)!.Value;
                                if (!variants.Contains(shared)) variants.Add(shared);
                            }
            var ids = new HashSet<uint>();
            foreach (var v in variants)
            {
                var shader = lit.Use(v, Vector3.Zero, Vector2.One, new int[v.Lights]);
                if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault()) failed.Add(v.ToString());
                ids.Add(shader.Id);
            }

            Assert.Empty(failed);
            Assert.Equal(variants.Count, ids.Count);
        }
        finally
        {
            LitShader.OwnProgramAfterFrames = after;
            Raylib.CloseWindow();
        }
    }

    // Eyes in the demo with many kinds of surfaces and lights: the hall under its spots and lamp, the sun through a
    // door, the galleries, the picture gallery, the yard.
    internal static readonly (Vector3 Position, float Pitch, float Yaw)[] Views =
    [
        (new Vector3(0, 1.7f, -5.5f), 0f, 0f),
        (new Vector3(5, 1.7f, -11.5f), 10f, -40f),
        (new Vector3(-4, 1.7f, 1.2f), 8f, 30f),
        (new Vector3(2, 1.7f, 20f), 0f, 175f),
        (new Vector3(-4, 1.7f, 26f), 6f, 35f),
        (new Vector3(-11, 2.2f, -17f), 8f, 150f),
    ];

    [Fact]
    public void The_demo_looks_the_same_drawn_with_shared_programs_as_with_each_surface_s_own()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var (world, eye) = DemoWithEye.Load();
        var shot = Path.Combine(Path.GetTempPath(), $"tavro-shared-{Guid.NewGuid():N}.png");
        var options = new WindowOptions { Width = 640, Height = 360, VSync = false, Msaa = false, ScreenshotPath = shot, Pointer = new ScriptedPointer() };
        Assert.True(WindowApp.Open(options));
        var (below, after) = (LitShader.SharedBelowShare, LitShader.OwnProgramAfterFrames);
        var failures = new List<string>();
        int sharedBuilt, ownBuilt;
        try
        {
            bool stepping = true;
            using var session = new WindowSession(world, dt => { if (stepping) world.Step(dt); }, options);
            Assert.True(session.Load());
            var lit = session.Drawer.Lit;
            long frame = 0;
            for (int i = 0; i < 20; i++) session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: false);
            stepping = false;
            var shots = new List<Screenshot>();
            // Every surface on a shared program, then every surface on its own.
            LitShader.SharedBelowShare = 2f;
            int before = lit.Compiled, sharedBefore = lit.CompiledShared;
            foreach (var (position, pitch, yaw) in Views)
            {
                eye.Transform.Position = position;
                eye.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
                Settle(session, ref frame);
                session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: true);
                shots.Add(Screenshot.Load(shot));
            }
            sharedBuilt = lit.CompiledShared;
            Assert.Equal(before, lit.Compiled - (lit.CompiledShared - sharedBefore));
            (LitShader.SharedBelowShare, LitShader.OwnProgramAfterFrames) = (0f, 0);
            before = lit.Compiled;
            for (int v = 0; v < Views.Length; v++)
            {
                var (position, pitch, yaw) = Views[v];
                eye.Transform.Position = position;
                eye.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
                Settle(session, ref frame);
                session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: true);
                int differing = shots[v].CountDiffering(Screenshot.Load(shot), tolerance: 0);
                if (differing > 0) failures.Add($"view {v}: {differing} pixels differ");
            }
            ownBuilt = lit.Compiled - before;
        }
        finally
        {
            (LitShader.SharedBelowShare, LitShader.OwnProgramAfterFrames) = (below, after);
            Raylib.CloseWindow();
            File.Delete(shot);
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
        // A handful of shared programs stand for the dozens the surfaces would have of their own.
        Assert.InRange(sharedBuilt, 1, 12);
        Assert.True(ownBuilt > 3 * sharedBuilt + 12, $"{ownBuilt} programs of their own against {sharedBuilt} shared");
    }

    // Frames at a new eye before its picture is taken: shadow maps kept up with casters that moved (or came into view)
    // are drawn again a few frames apart, one a frame.
    private static void Settle(WindowSession session, ref long frame)
    {
        for (int i = 0; i < ShadowMaps.CasterRedrawFrames + 2; i++) session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: false);
    }

    [Fact]
    public void A_surface_gets_its_own_program_only_after_asking_for_it_a_while_and_one_a_frame()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = TestWorlds.Load(DemoScene.FindFile("scenes/demo/museum.json")!);
        var shot = Path.Combine(Path.GetTempPath(), $"tavro-own-{Guid.NewGuid():N}.png");
        var options = new WindowOptions { Width = 640, Height = 360, VSync = false, Msaa = false, ScreenshotPath = shot, Pointer = new ScriptedPointer() };
        Assert.True(WindowApp.Open(options));
        var (below, after) = (LitShader.SharedBelowShare, LitShader.OwnProgramAfterFrames);
        LitShader.OwnProgramAfterFrames = 10;
        try
        {
            bool stepping = true;
            using var session = new WindowSession(world, dt => { if (stepping) world.Step(dt); }, options);
            Assert.True(session.Load());
            var lit = session.Drawer.Lit;
            // The visitor's start view: the first frame builds only shared programs (and the plain one made first).
            session.Frame(1, 1 / 60.0, 1 / 60f, lastFrame: false);
            Assert.Equal(1, lit.CompiledOwn);
            Assert.InRange(lit.CompiledShared, 1, 8);
            // Nothing moves: the same surfaces ask for the same lights, and from the tenth frame on they get their own
            // programs, one a frame. The picture to compare with is the second frame's, still all shared: the sun's
            // map is read back then, and which surfaces it holds in shadow changes which lights fill their slots.
            stepping = false;
            var own = new List<int> { lit.CompiledOwn };
            session.Frame(2, 1 / 60.0, 1 / 60f, lastFrame: true);
            var first = Screenshot.Load(shot);
            own.Add(lit.CompiledOwn);
            for (long frame = 3; frame <= 40; frame++)
            {
                session.Frame(frame, 1 / 60.0, 1 / 60f, lastFrame: frame == 40);
                own.Add(lit.CompiledOwn);
            }
            Assert.All(own.Take(9), n => Assert.Equal(1, n));
            Assert.All(own.Zip(own.Skip(1)), c => Assert.InRange(c.Second - c.First, 0, 1));
            Assert.True(own[^1] >= 4, $"surfaces got programs of their own ({own[^1] - 1})");
            Assert.Equal(0, first.CountDiffering(Screenshot.Load(shot), tolerance: 0));
        }
        finally
        {
            (LitShader.SharedBelowShare, LitShader.OwnProgramAfterFrames) = (below, after);
            Raylib.CloseWindow();
            File.Delete(shot);
        }
    }
}
