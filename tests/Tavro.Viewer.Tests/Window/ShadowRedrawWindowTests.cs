/*
 * Checks when shadow maps are drawn again and that cheaper redraws give the same result as full
 * ones. The first tests build a small scene with Box, AddSpot and AddEye, then let SlideAndCount
 * move a caster and return the running total of map draws after each frame; comparing totals shows
 * whether the movement cost a redraw. The last two drive WindowSession by hand, keep the depths
 * and picture of a map built up over many frames, then start a new session on the same world and
 * window and require the same depths and a matching picture.
 */
using System.Numerics;
using Raylib = Raylib_cs.Raylib;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;
using Tavro.Viewer.Window;

namespace Tavro.Viewer.Tests.Window;

/// <summary>
/// The sun's shadow map is drawn again when a caster moves where the sun sees it, and not for one under a roof; drawn
/// again over the part the caster moved across only, it is the map a fresh drawing would make.
/// </summary>
[Collection("Window")]
public sealed class ShadowRedrawWindowTests(VirtualDisplay display)
{
    /// <summary>
    /// The roof reaches 5 m from the middle at a height of 4 m, and a sun pitched 70 degrees shifts
    /// its shade by at most about 1.5 m. The mover at x = 0 stays in that shade, and at x = 12 it
    /// stands well outside it.
    /// </summary>
    [Theory]
    [InlineData("under the roof", 0f, false)]
    [InlineData("in the open", 12f, true)]
    public void A_caster_moving_where_the_sun_cannot_see_it_does_not_redraw_its_map(string where, float x, bool redrawn)
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = TestWorlds.Create();
        Box(world, "Ground", new Vector3(0, -0.1f, 0), new Vector3(40, 0.2f, 40));
        Box(world, "Roof", new Vector3(0, 4, 0), new Vector3(10, 0.2f, 10));
        var mover = Box(world, "Mover", new Vector3(x, 0.5f, 0), Vector3.One);
        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(70, 30, 0);
        sun.AddComponent<Light>().Kind = LightKind.Directional;
        var eye = world.CreateObject("Eye");
        eye.Transform.Position = new Vector3(x, 1.7f, -8);
        eye.AddComponent<Camera>().IsMain = true;
        // Under the roof, or out in the sun.
        var renders = SlideAndCount(world, mover, new Vector3(x, 0.5f, 0), 20);

        // The totals only grow, so a last value above the second frame's means the moving caster
        // caused a draw. Comparing with redrawn makes one assertion serve both cases.
        Assert.True((renders[^1] > renders[1]) == redrawn, $"{where}: {renders[1]} map draws by frame 2, {renders[^1]} by the last");
    }

    /// <summary>
    /// At x = 6 the mover is about 7 m from the spot, within its range of 12, so range alone would
    /// not rule it out. The cone does: even 40 degrees to either side reaches just 3.4 m out at
    /// ground level, short of the mover's near side at 5.5.
    /// </summary>
    [Theory]
    [InlineData("beside the cone", 6f, false)]
    [InlineData("in the cone", 0.5f, true)]
    public void A_caster_moving_within_a_spot_s_reach_redraws_its_map_only_where_the_cone_takes_it_in(string where, float x, bool redrawn)
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = TestWorlds.Create();
        Box(world, "Ground", new Vector3(0, -0.1f, 0), new Vector3(40, 0.2f, 40));
        var mover = Box(world, "Mover", new Vector3(x, 0.5f, 0), Vector3.One);
        AddSpot(world);
        AddEye(world);
        var renders = SlideAndCount(world, mover, new Vector3(x, 0.5f, 0), 20);

        Assert.True((renders[^1] > renders[1]) == redrawn, $"{where}: {renders[1]} map draws by frame 2, {renders[^1]} by the last");
    }

    [Fact]
    public void A_caster_moving_where_the_view_sees_neither_it_nor_its_shadow_is_drawn_once_the_view_turns_to_it()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = TestWorlds.Create();
        Box(world, "Ground", new Vector3(0, -0.1f, 0), new Vector3(40, 0.2f, 40));
        var mover = Box(world, "Mover", new Vector3(0.5f, 0.5f, 0), Vector3.One);
        AddSpot(world);
        // Looking away: the mover and the ground under it are behind the eye.
        var eye = AddEye(world, yaw: 180);
        // The callback gets the number of frames finished, so at 12 the eye turns before the
        // thirteenth frame is drawn. The total at index 11 is therefore the last one taken while
        // looking away.
        var renders = SlideAndCount(world, mover, new Vector3(0.5f, 0.5f, 0), 20,
            atFrame: n => { if (n == 12) eye.Transform.EulerAngles = new Vector3(20, 0, 0); });

        Assert.True(renders[11] == renders[1], $"looking away: {renders[1]} map draws by frame 2, {renders[11]} by frame 12");
        // The mover kept sliding unseen, so the map is out of date when the view turns and has to
        // be drawn now.
        Assert.True(renders[^1] > renders[11], $"turned to it: {renders[11]} map draws by frame 12, {renders[^1]} by the last");
    }

    /// <summary>
    /// The slab lies 2 m below the spot and reaches 2.5 m to each side, wider than the cone at that
    /// height, so no light gets past it to the mover, whose top is 1 m up. Without the slab the
    /// same movement must cause draws.
    /// </summary>
    [Theory]
    [InlineData("under a slab", true, false)]
    [InlineData("in the open", false, true)]
    public void A_caster_a_wall_hides_from_a_spot_moves_without_drawing_its_map_again(string where, bool slab, bool redrawn)
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = TestWorlds.Create();
        Box(world, "Ground", new Vector3(0, -0.1f, 0), new Vector3(40, 0.2f, 40));
        var mover = Box(world, "Mover", new Vector3(0.5f, 0.5f, 0), Vector3.One);
        // Between the spot and the mover, in the view: a wall the spot's light cannot get past.
        if (slab) Box(world, "Slab", new Vector3(0, 2, 0), new Vector3(5, 0.2f, 5));
        AddSpot(world);
        AddEye(world);
        var renders = SlideAndCount(world, mover, new Vector3(0.5f, 0.5f, 0), 20);

        Assert.True((renders[^1] > renders[1]) == redrawn, $"{where}: {renders[1]} map draws by frame 2, {renders[^1]} by the last");
    }

    [Fact]
    public void Maps_kept_up_with_moving_casters_take_turns_one_a_frame()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = TestWorlds.Create();
        Box(world, "Ground", new Vector3(0, -0.1f, 0), new Vector3(40, 0.2f, 40));
        var mover = Box(world, "Mover", new Vector3(0.5f, 0.5f, 0), Vector3.One);
        // The spots stand at x = -1 and x = 1, and their cones overlap around the mover. Every
        // slide therefore makes both maps out of date, and they compete for the draws.
        AddSpot(world, new Vector3(-1, 4, 0));
        AddSpot(world, new Vector3(1, 4, 0));
        AddEye(world);
        var renders = SlideAndCount(world, mover, new Vector3(0.5f, 0.5f, 0), 30);

        // The first frame is exempt from taking turns: neither map exists yet, so both are drawn
        // at once.
        Assert.Equal(2, renders[0]);
        // Turns running totals into draws per frame: 2, 3, 3, 4 becomes 1, 0, 1.
        var perFrame = renders.Zip(renders.Skip(1), (a, b) => b - a).ToList();
        Assert.True(perFrame.All(n => n <= 1), $"map draws a frame: {string.Join(" ", perFrame)}");
        // Both kept up: about two draws every three frames.
        Assert.InRange(renders[^1] - renders[2], 12, 20);
    }

    /// <summary>
    /// Runs the world in a small window for <paramref name="frames"/> frames while <paramref name="mover"/> slides a few
    /// centimetres every frame, staying about <paramref name="start"/>; the map draws so far after each frame.
    /// </summary>
    private static List<int> SlideAndCount(World world, SceneObject mover, Vector3 start, int frames, Action<int>? atFrame = null)
    {
        var renders = new List<int>();
        int code = WindowApp.Run(world, dt =>
        {
            // The offset runs from 0 to 0.18 m over ten frames and then jumps back to 0. The mover
            // thus changes place every frame without drifting out of the spot that a test put it
            // in.
            mover.Transform.Position = start + new Vector3(0.02f * (renders.Count % 10), 0, 0);
            // Runs before the world steps, so a change made here already counts for the frame
            // about to be drawn.
            atFrame?.Invoke(renders.Count);
            world.Step(dt);
        }, new WindowOptions { Width = 320, Height = 180, Frames = frames, VSync = false, FixedStep = 1 / 60f, AfterFrame = f => renders.Add(f.ShadowRenders) });

        Assert.Equal(WindowApp.Ok, code);
        // Without this check a run that drew no shadows at all would pass the cases that expect no
        // redraw.
        Assert.True(renders[0] > 0, "the map is drawn for the first frame");
        return renders;
    }

    // Behind the spots' ground, looking at it from 3 m up (or, turned, away from it).
    private static SceneObject AddEye(World world, float yaw = 0)
    {
        var eye = world.CreateObject("Eye");
        eye.Transform.Position = new Vector3(0, 3, -8);
        // A pitch of 20 degrees looks down at the ground around the origin. A yaw of 180 turns the
        // eye's back on it from the same place.
        eye.Transform.EulerAngles = new Vector3(20, yaw, 0);
        eye.AddComponent<Camera>().IsMain = true;
        return eye;
    }

    private static void AddSpot(World world) => AddSpot(world, new Vector3(0, 4, 0));

    private static void AddSpot(World world, Vector3 at)
    {
        var spot = world.CreateObject("Spot");
        spot.Transform.Position = at;
        // A pitch of 90 degrees points the spot straight down, so its cone is centred on the
        // ground right below it.
        spot.Transform.EulerAngles = new Vector3(90, 0, 0);
        var light = spot.AddComponent<Light>();
        (light.Kind, light.SpotAngle, light.Range, light.CastShadows) = (LightKind.Spot, 40f, 12f, true);
    }

    /// <summary>
    /// Forty steps move two casters apart from each other, and ten still frames follow, so that the
    /// map ends up current after a series of partial draws. A second session then draws the resting
    /// scene from scratch as the reference. Window, options and world are shared, so the two
    /// results differ just in how the map came about.
    /// </summary>
    [Fact]
    public void A_map_drawn_again_in_part_matches_one_drawn_whole()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = TestWorlds.Create();
        Box(world, "Ground", new Vector3(0, -0.1f, 0), new Vector3(40, 0.2f, 40));
        Box(world, "Roof", new Vector3(0, 4, 0), new Vector3(10, 0.2f, 10));
        Box(world, "Post", new Vector3(6, 1, 1), new Vector3(0.5f, 2, 0.5f));
        var mover = Box(world, "Mover", new Vector3(1, 0.5f, 2), Vector3.One);
        // Far from the first, moving at the same time: drawn as a part of its own.
        var second = Box(world, "Second mover", new Vector3(-3, 0.5f, -3), new Vector3(0.6f));
        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<Light>().Kind = LightKind.Directional;
        var eye = world.CreateObject("Eye");
        eye.Transform.Position = new Vector3(4, 4, -9);
        eye.Transform.EulerAngles = new Vector3(20, 0, 0);
        eye.AddComponent<Camera>().IsMain = true;
        var shot = Path.Combine(Path.GetTempPath(), $"tavro-shadow-part-{Guid.NewGuid():N}.png");
        var options = new WindowOptions { Width = 320, Height = 180, VSync = false, Msaa = false, ScreenshotPath = shot, Pointer = new ScriptedPointer() };
        Assert.True(WindowApp.Open(options));
        try
        {
            // Counts world steps. The mover goes from x = 1 to 1 + 0.15 * 39 = 6.85 and the second
            // one from -3 to -4.95, after which both rest.
            int step = 0;
            Screenshot inPart;
            List<bool> shadedInPart;
            ushort[] depthsInPart;
            using (var session = new WindowSession(world, dt =>
            {
                // From under the roof out into the sun and past the post's shadow, then still.
                if (step < 40) mover.Transform.Position = new Vector3(1 + 0.15f * step, 0.5f, 2);
                if (step < 40) second.Transform.Position = new Vector3(-3 - 0.05f * step, 0.5f, -3);
                step++;
                world.Step(dt);
            }, options))
            {
                Assert.True(session.Load());
                for (long frame = 1; frame <= 50; frame++) session.Frame(frame, 1 / 60.0, 1 / 60f, lastFrame: frame == 50);
                // Proves that partial draws took place, without which the comparison below would
                // set one whole drawing against another.
                Assert.True(session.Drawer.Shadows.PartRenders > 3, $"{session.Drawer.Shadows.PartRenders} of {session.Drawer.Shadows.Renders} map draws in part");
                // More parts than partial draws means at least one draw had two or more parts: ten
                // draws of one part each would give ten and fail.
                Assert.True(session.Drawer.Shadows.PartsDrawn > session.Drawer.Shadows.PartRenders, $"{session.Drawer.Shadows.PartsDrawn} parts in {session.Drawer.Shadows.PartRenders} draws");
                inPart = Screenshot.Load(shot);
                shadedInPart = Shaded(session.Drawer.Shadows);
                // Copied into an array because the session, and its maps with it, is disposed
                // before the comparison. The sun is the only light here, so its map has index 0.
                depthsInPart = session.Drawer.Shadows.CopyOf(0)!.Depths.ToArray();
            }
            // A new drawer draws its maps whole, the mover already where it stopped.
            using (var session = new WindowSession(world, _ => { }, options))
            {
                Assert.True(session.Load());
                for (long frame = 1; frame <= 3; frame++) session.Frame(frame, 1 / 60.0, 1 / 60f, lastFrame: frame == 3);
                // Confirms that the reference was drawn whole.
                Assert.Equal(0, session.Drawer.Shadows.PartRenders);
                // The second session wrote to the same path. The earlier picture was read into
                // memory before that, so the two can be compared.
                Assert.Equal(0, inPart.CountDiffering(Screenshot.Load(shot), tolerance: 2));
                // The read-back too, texel for texel, and what it answers.
                var depths = session.Drawer.Shadows.CopyOf(0)!.Depths;
                Assert.Equal(depths.Length, depthsInPart.Length);
                // Counting instead of stopping at the first mismatch lets a failure tell how far
                // the two maps are apart.
                int differing = 0;
                for (int i = 0; i < depths.Length; i++) if (depths[i] != depthsInPart[i]) differing++;
                Assert.Equal(0, differing);
                Assert.Equal(Shaded(session.Drawer.Shadows), shadedInPart);
                // Both answers must occur, or two lists of nothing but true or nothing but false
                // would match without testing anything.
                Assert.Contains(true, shadedInPart);
                Assert.Contains(false, shadedInPart);
            }
        }
        finally
        {
            Raylib.CloseWindow();
            File.Delete(shot);
        }

        // What the map's read-back says of small boxes over the ground: in the roof's, the post's or the mover's shadow.
        static List<bool> Shaded(Tavro.Viewer.Drawing.ShadowMaps shadows)
        {
            // Asks about a grid of 33 x 21 = 693 boxes in a fixed order, so two lists can be
            // compared place by place. The step of 0.5 is exact in binary, so both end values are
            // reached.
            var answers = new List<bool>();
            for (float x = -4; x <= 12; x += 0.5f)
                for (float z = -4; z <= 6; z += 0.5f)
                    answers.Add(shadows.InShadow(0, new Tavro.Engine.Math.Bounds(new Vector3(x, 0.05f, z), new Vector3(0.05f))));
            return answers;
        }
    }

    /// <summary>
    /// One session looks down the whole row and then moves far along it, so its second sun map
    /// covers a new region and may leave out casters that the first found hidden. Another session
    /// starts at the final place with no earlier map to go by. Depths and picture must agree, which
    /// shows that what was left out made no difference.
    /// </summary>
    [Fact]
    public void A_sun_map_drawn_over_a_new_region_without_what_its_last_map_hid_matches_one_drawn_whole()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        // A row of roofed halls 300 m long, too long for one map: the sun's map follows the view.
        var world = TestWorlds.Create();
        // The halls are centred at z = 15, 45 and so on to 285, and their 30 m grounds join into
        // one strip from 0 to 300. Each roof is 20 m long, which leaves open gaps between the
        // halls.
        for (int i = 0; i < 10; i++)
        {
            float z = 15 + i * 30;
            Box(world, $"Ground {i}", new Vector3(0, -0.1f, z), new Vector3(20, 0.2f, 30));
            Box(world, $"Roof {i}", new Vector3(0, 4, z), new Vector3(12, 0.2f, 20));
            // Six plinths in a slanting row from x = -3 to 3, all beneath the roof, are the
            // casters that can be hidden from the sun. The post at x = 8 stands outside the roof
            // and casts a shadow of its own.
            for (int k = 0; k < 6; k++) Box(world, $"Plinth {i}.{k}", new Vector3(-3 + k * 1.2f, 0.5f, z - 4 + k), new Vector3(0.5f, 1, 0.5f));
            Box(world, $"Post {i}", new Vector3(8, 1, z), new Vector3(0.5f, 2, 0.5f));
        }
        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<Light>().Kind = LightKind.Directional;
        var eye = world.CreateObject("Eye");
        eye.AddComponent<Camera>().IsMain = true;
        var shot = Path.Combine(Path.GetTempPath(), $"tavro-shadow-region-{Guid.NewGuid():N}.png");
        var options = new WindowOptions { Width = 320, Height = 180, VSync = false, Msaa = false, ScreenshotPath = shot, Pointer = new ScriptedPointer() };
        Assert.True(WindowApp.Open(options));
        try
        {
            ushort[] walked;
            Screenshot seenWalking;
            // Moves the eye along the middle of the row, 1.7 m up and facing down it, so the two
            // sessions can be given exactly the same final pose.
            void LookAt(float z) => (eye.Transform.Position, eye.Transform.EulerAngles) = (new Vector3(0, 1.7f, z), new Vector3(0, 0, 0));
            using (var session = new WindowSession(world, world.Step, options))
            {
                Assert.True(session.Load());
                LookAt(2);
                // These frames build the first map, from which the later one learns what is
                // hidden. No picture is needed yet, so none is marked as last.
                for (long frame = 1; frame <= 4; frame++) session.Frame(frame, 1 / 60.0, 1 / 60f, lastFrame: false);
                // Far on down the row, seeing less of it: a smaller region inside the first.
                LookAt(200);
                for (long frame = 5; frame <= 7; frame++) session.Frame(frame, 1 / 60.0, 1 / 60f, lastFrame: frame == 7);
                // Without something left out, the comparison would say nothing about leaving
                // things out.
                Assert.True(session.Drawer.Shadows.LeftHidden > 0, "some plinths under the roofs were left out");
                // The depths and the picture are taken before the session ends, since its maps go
                // with it.
                walked = session.Drawer.Shadows.CopyOf(0)!.Depths.ToArray();
                seenWalking = Screenshot.Load(shot);
            }
            using (var session = new WindowSession(world, world.Step, options))
            {
                Assert.True(session.Load());
                // Set before the first frame, so this session has no map of another region to
                // learn from.
                LookAt(200);
                for (long frame = 1; frame <= 3; frame++) session.Frame(frame, 1 / 60.0, 1 / 60f, lastFrame: frame == 3);
                // Confirms that the reference map holds every caster, which makes it a fair
                // standard for the other.
                Assert.Equal(0, session.Drawer.Shadows.LeftHidden);
                var whole = session.Drawer.Shadows.CopyOf(0)!.Depths;
                Assert.Equal(whole.Length, walked.Length);
                int differing = 0;
                for (int i = 0; i < whole.Length; i++) if (whole[i] != walked[i]) differing++;
                Assert.Equal(0, differing);
                Assert.Equal(0, seenWalking.CountDiffering(Screenshot.Load(shot), tolerance: 2));
            }
        }
        finally
        {
            // Closes the window after both sessions are disposed, whether the checks passed or
            // not.
            Raylib.CloseWindow();
            File.Delete(shot);
        }
    }

    /// <summary>
    /// The size goes into the scale of a shared cube mesh. The object is returned so that a test
    /// can move it later.
    /// </summary>
    private static SceneObject Box(World world, string name, Vector3 position, Vector3 size)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>().Mesh = Mesh.Of(PrimitiveMesh.Cube);
        return o;
    }
}
