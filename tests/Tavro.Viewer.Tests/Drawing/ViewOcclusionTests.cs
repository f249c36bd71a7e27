using System.Numerics;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;
using Tavro.Viewer.Drawing;
using Bounds = Tavro.Engine.Math.Bounds;
using EngineCamera = Tavro.Engine.Rendering.Camera;

namespace Tavro.Viewer.Tests.Drawing;

/// <summary>
/// A view that stands still keeps its occlusion picture from one frame to the next. Whatever changed in between,
/// the kept picture must answer as one drawn afresh for the same frame would: the same depths at every pixel, the
/// same cells and renderers hidden, the same blockers of light.
/// </summary>
public sealed class ViewOcclusionTests
{
    private readonly World world = TestWorlds.Create();
    private readonly HashSet<Texture> seeThrough = new(ReferenceEqualityComparer.Instance);
    private readonly RendererCells cells;
    private readonly EngineCamera camera;
    private readonly ViewOcclusion kept;
    private readonly ViewCull keptCull = new();

    private static Bounds BoxOf(MeshRenderer r) => Bounds.Transformed(Vector3.Zero, new Vector3(0.5f), r.Transform.LocalToWorld);

    /// <summary>
    /// The eye at 1.5 m looking north (+z) at a wall 5 m away with a 1.2 m door in its middle; behind it a second
    /// room with a back wall, and pictures in both rooms.
    /// </summary>
    public ViewOcclusionTests()
    {
        Box("Floor", 0, -0.1f, 10, 12, 0.2f, 20);
        Box("WallLeft", -3.3f, 2, 5, 5.4f, 4, 0.2f);
        Box("WallRight", 3.3f, 2, 5, 5.4f, 4, 0.2f);
        Box("Lintel", 0, 3.5f, 5, 1.2f, 1, 0.2f);
        Box("BackWall", 0, 2, 14, 12, 4, 0.2f);
        for (int i = 0; i < 6; i++) Box($"Far{i}", -5 + 2 * i, 1.6f, 13.8f, 0.8f, 0.6f, 0.05f);
        for (int i = 0; i < 3; i++) Box($"Near{i}", -2 + 2 * i, 1.6f, 4.85f, 0.6f, 0.5f, 0.05f);
        camera = world.CreateObject("Eye").AddComponent<EngineCamera>();
        camera.Transform.Position = new Vector3(0, 1.5f, 0);
        cells = RendererCells.Of(world, BoxOf);
        kept = new ViewOcclusion(t => t is null || !seeThrough.Contains(t));
    }

    private MeshRenderer Box(string name, float x, float y, float z, float sx, float sy, float sz)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = new Vector3(x, y, z);
        o.Transform.LocalScale = new Vector3(sx, sy, sz);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material { Name = name };
        return r;
    }

    private MeshRenderer Named(string name) => world.Find(name)!.GetComponent<MeshRenderer>()!;

    /// <summary>What one view gives: every pixel's depth, what it hides, and how many boxes it drew and blocks light with.</summary>
    private sealed record Answers(float[] Depths, string Seen, int Hidden, int Occluders, int Blockers)
    {
        public int DepthsDiffering(Answers other) => Depths.Where((d, i) => !d.Equals(other.Depths[i])).Count();
    }

    private static float[] Depths(ViewOcclusion occlusion)
    {
        var depths = new float[occlusion.PictureWidth * occlusion.PictureHeight];
        for (int y = 0; y < occlusion.PictureHeight; y++)
            for (int x = 0; x < occlusion.PictureWidth; x++) depths[y * occlusion.PictureWidth + x] = occlusion.DepthAt(x, y);
        return depths;
    }

    private static Answers Cull(RendererCells cells, ViewCull cull, ViewOcclusion occlusion, EngineCamera camera)
    {
        cull.Run(cells, camera, occlusion);
        var depths = Depths(occlusion);
        var seen = new List<string>();
        foreach (var span in cull.Cells)
        {
            if (span.Count == 0 || (span.Box.IsFinite && occlusion.HidesAll(span.Box, span.Count))) continue;
            for (int i = span.Start; i < span.Start + span.Count; i++)
                if (!occlusion.Hides(cull.InView[i].Bounds)) seen.Add(cull.InView[i].Item.SceneObject.Name);
        }
        seen.Sort(StringComparer.Ordinal);
        return new Answers(depths, string.Join(",", seen), occlusion.Hidden, occlusion.Occluders, occlusion.Blockers.Count);
    }

    /// <summary>One frame: the kept view, and a view drawn afresh from the same renderer cells, which must agree.</summary>
    private Answers Frame()
    {
        cells.Update();
        var fromKept = Cull(cells, keptCull, kept, camera);
        var fresh = Cull(cells, new ViewCull(), new ViewOcclusion(t => t is null || !seeThrough.Contains(t)) { Enabled = kept.Enabled }, camera);
        Assert.Equal(0, fromKept.DepthsDiffering(fresh));
        Assert.Equal(fresh with { Depths = [] }, fromKept with { Depths = [] });
        return fromKept;
    }

    public static TheoryData<string> Changes => new()
    {
        "the eye moved", "the eye turned", "a wall moved", "a wall's object switched off", "a wall's renderer switched off",
        "a wall destroyed", "a wall added", "a wall's material turned see-through", "a wall's picture turned see-through",
        "a wall's material changed", "a wall became a sphere", "hiding switched off",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_picture_answers_as_a_fresh_one_after_each_kind_of_change(string change)
    {
        Frame();
        var before = Frame();
        int drawn = kept.PicturesDrawn;
        Assert.Equal(before.Depths, Frame().Depths);
        // Standing still, nothing changed: the picture was kept.
        Assert.Equal(drawn, kept.PicturesDrawn);
        var wall = Named("WallLeft");
        switch (change)
        {
            case "the eye moved": camera.Transform.Position += new Vector3(0.3f, 0, 0.5f); break;
            case "the eye turned": camera.Transform.EulerAngles = new Vector3(0, 8, 0); break;
            case "a wall moved": wall.Transform.Position += new Vector3(-0.6f, 0, 0); break;
            case "a wall's object switched off": wall.SceneObject.SetActive(false); break;
            case "a wall's renderer switched off": wall.Enabled = false; break;
            case "a wall destroyed": world.Destroy(wall.SceneObject); world.Step(0); break;
            case "a wall added": Box("Screen", 0, 1.5f, 9, 3, 3, 0.2f); break;
            case "a wall's material turned see-through": wall.SharedMaterial!.Color = wall.SharedMaterial.Color with { A = 0.5f }; break;
            case "a wall's picture turned see-through":
                var glass = new RenderTexture(4, 4);
                wall.SharedMaterial!.MainTexture = glass;
                seeThrough.Add(glass);
                break;
            case "a wall's material changed": wall.SharedMaterial = new Material { Color = new Engine.Math.Color(1, 1, 1, 0.2f) }; break;
            case "a wall became a sphere": wall.Mesh = Mesh.Of(PrimitiveMesh.Sphere); break;
            case "hiding switched off": kept.Enabled = false; break;
        }
        var after = Frame();
        // The change shows: a kept picture that missed it would not have matched the fresh one.
        Assert.True(after.DepthsDiffering(before) > 0 || after.Seen != before.Seen, "The change made no difference to the view.");
        Assert.Equal(after.Depths, Frame().Depths);
    }

    [Fact]
    public void A_figure_walking_past_the_door_is_drawn_over_the_kept_picture_of_the_walls()
    {
        var figure = Box("Figure", -2, 1.2f, 7, 0.6f, 1.6f, 0.4f);
        Frame();
        var alone = Frame();
        Assert.Contains("Near1", alone.Seen);
        // Walking: after its first step the figure is filed with what moves, and the walls' picture stays.
        figure.Transform.Position += new Vector3(0.1f, 0, 0);
        Frame();
        int drawn = kept.PicturesDrawn;
        bool hidBehind = false;
        Assert.Contains("Far2", alone.Seen);
        for (int step = 0; step < 40; step++)
        {
            figure.Transform.Position += new Vector3(0.1f, 0, 0);
            var now = Frame();
            hidBehind |= !now.Seen.Contains("Far2");
        }
        Assert.Equal(drawn, kept.PicturesDrawn);
        // Passing the door it hid what stood behind it, as a wall would.
        Assert.True(hidBehind);
        // Standing still long enough, it becomes part of the walls' picture (drawn once more), and then stays.
        for (int i = 0; i < RendererCells.SettleUpdates + 2; i++) Frame();
        Assert.Equal(drawn + 1, kept.PicturesDrawn);
        Frame();
        Assert.Equal(drawn + 1, kept.PicturesDrawn);
    }

    [Fact]
    public void Something_moving_behind_the_walls_does_not_make_the_picture_again()
    {
        // A figure in the far room, beside the door's line of sight: its cell is hidden.
        var figure = Box("Figure", -4.5f, 1.2f, 12, 0.6f, 1.6f, 0.4f);
        figure.SharedMaterial!.Color = figure.SharedMaterial.Color with { A = 0.5f };
        Frame();
        figure.Transform.Position += new Vector3(0.05f, 0, 0);
        var first = Frame();
        Assert.DoesNotContain("Figure", first.Seen);
        int drawn = kept.PicturesDrawn;
        for (int step = 0; step < 10; step++)
        {
            figure.Transform.Position += new Vector3(0.05f, 0.01f, 0);
            Assert.DoesNotContain("Figure", Frame().Seen);
        }
        Assert.Equal(drawn, kept.PicturesDrawn);
    }

    [Fact]
    public void Walls_asked_by_hand_are_checked_by_pose_and_to_the_last_one()
    {
        float[] View(ViewOcclusion o, params MeshRenderer[] walls)
        {
            o.Begin(camera);
            foreach (var w in walls) o.Consider(w, BoxOf(w));
            o.End();
            return Depths(o);
        }
        var (left, right) = (Named("WallLeft"), Named("WallRight"));
        View(kept, left, right);
        // The last wall gone.
        Assert.Equal(View(new ViewOcclusion(_ => true), left), View(kept, left));
        // A wall moved, with no cells to tell.
        left.Transform.Position += new Vector3(1, 0, 0);
        Assert.Equal(View(new ViewOcclusion(_ => true), left), View(kept, left));
    }
}
