/*
 * Drives RendererCells, a world's index of mesh renderers, through moves, switches, destruction
 * and new bounds, and compares its answers with boxes worked out from the transforms. Each test
 * fills a World through Cube and gets the index from RendererCells.Of with a delegate that
 * supplies the bounds. The order matters: change the scene, step the world if something was
 * destroyed, call Update, and only then query. Caster changes pile up across updates until
 * ClearCasterChanges, so the tests clear them before measuring the next change.
 */
using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Tests.Rendering;

/// <summary>
/// The drawer asks the renderer index what a view holds and what shadow casters changed, instead of walking every
/// renderer: whatever happened to a renderer since the last frame (moved through a parent, switched off, destroyed,
/// added, no longer casting), the answers must be as a full walk would give them.
/// </summary>
public sealed class RendererCellsTests
{
    // Looking north (+z) from the origin, 60 m deep.
    private static readonly Frustum North = Frustum.Perspective(new Vector3(0, 1.5f, 0), Quaternion.Identity, 60f, 16f / 9f, 0.1f, 60f);

    /// <summary>
    /// Takes the box from the transform alone, half a metre each way, so no mesh is needed: a cube
    /// at (0, 1, 10) covers z 9.5 to 10.5. It is both the index's source of bounds and the expected
    /// answer, so boxes can be compared for equality.
    /// </summary>
    private static Bounds UnitCube(MeshRenderer r) => Bounds.Transformed(Vector3.Zero, new Vector3(0.5f), r.Transform.LocalToWorld);

    private static MeshRenderer Cube(World world, string name, Vector3 at, Transform? parent = null)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        return o.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// Updates first, because the query answers from what the last update filed. Names are sorted
    /// so that the order in which cells answer does not matter.
    /// </summary>
    private static List<string> InView(RendererCells cells)
    {
        cells.Update();
        var found = new List<CellIndex<MeshRenderer>.Entry>();
        cells.Query(North, found);
        return found.Select(e => e.Item.SceneObject.Name).Order().ToList();
    }

    [Fact]
    public void A_view_holds_what_is_in_front_now_whatever_happened_to_it_since_the_last_frame()
    {
        var world = new World();
        var stand = world.CreateObject("Stand");
        var onStand = Cube(world, "OnStand", new Vector3(0, 1, 10), stand.Transform);
        var off = Cube(world, "Off", new Vector3(1, 1, 10));
        var hidden = Cube(world, "Hidden", new Vector3(-1, 1, 10));
        var doomed = Cube(world, "Doomed", new Vector3(2, 1, 12));
        Cube(world, "Behind", new Vector3(0, 1, -10));
        var cells = RendererCells.Of(world, UnitCube);
        Assert.Equal(["Doomed", "Hidden", "Off", "OnStand"], InView(cells));

        // OnStand lands at z 10 - 40 = -30, behind the viewer, though its own local position is
        // untouched.
        stand.Transform.LocalPosition = new Vector3(0, 0, -40); // moved away through its parent
        off.Enabled = false;
        hidden.SceneObject.SetActive(false);
        world.Destroy(doomed.SceneObject);
        world.Step(1 / 60f);
        Cube(world, "Added", new Vector3(0, 1, 20));
        Assert.Equal(["Added"], InView(cells));

        stand.Transform.LocalPosition = Vector3.Zero;
        off.Enabled = true;
        hidden.SceneObject.SetActive(true);
        Assert.Equal(["Added", "Hidden", "Off", "OnStand"], InView(cells));
        // Behind counts too, though this view never shows it: with OnStand, Off, Hidden and Added
        // that makes five, and Doomed is gone.
        Assert.Equal(5, cells.Count);
        Assert.Same(cells, RendererCells.Of(world, UnitCube));
        _ = onStand;
    }

    [Fact]
    public void Shadow_casters_report_where_they_were_and_are_when_they_change_and_nothing_when_still()
    {
        var world = new World();
        var caster = Cube(world, "Caster", new Vector3(0, 1, 10));
        var plain = Cube(world, "Plain", new Vector3(3, 1, 10));
        plain.CastShadows = false;
        var cells = RendererCells.Of(world, UnitCube);
        cells.Update();
        Assert.Equal([UnitCube(caster)], cells.CasterChanges);
        // Kept until taken: a second update in the same frame (another view) loses none.
        cells.Update();
        Assert.Equal([UnitCube(caster)], cells.CasterChanges);
        cells.ClearCasterChanges();

        var was = UnitCube(caster);
        // The rows run in order on one scene, so each starts where the one before left off. A move
        // reports two boxes, the old place and the new; starting or ceasing to cast reports one.
        // The last row gives 1 + 1: the caster returns with its object and plain begins to cast.
        var cases = new (string What, Action Change, int Reported)[]
        {
            ("nothing", () => { }, 0),
            ("set to the same place", () => caster.Transform.LocalPosition = caster.Transform.LocalPosition, 0),
            ("a renderer casting no shadow moved", () => plain.Transform.LocalPosition += Vector3.UnitX, 0),
            ("the caster moved", () => caster.Transform.LocalPosition += new Vector3(0, 0, 5), 2),
            ("the caster stopped casting", () => caster.CastShadows = false, 1),
            ("it casts again", () => caster.CastShadows = true, 1),
            ("switched off", () => caster.Enabled = false, 1),
            ("switched on", () => caster.Enabled = true, 1),
            ("its object switched off", () => caster.SceneObject.SetActive(false), 1),
            ("the other one now casts", () => { caster.SceneObject.SetActive(true); plain.CastShadows = true; }, 2),
        };
        foreach (var (what, change, reported) in cases)
        {
            change();
            cells.Update();
            Assert.True(reported == cells.CasterChanges.Count, $"{what}: {cells.CasterChanges.Count} boxes reported, {reported} expected");
            cells.ClearCasterChanges();
        }
        // The move reported both boxes, and the sun's box takes in both casters.
        caster.Transform.LocalPosition = new Vector3(0, 1, 10);
        cells.Update();
        Assert.Contains(was, cells.CasterChanges);
        // Plain now stands at x 3 + 1 = 4, so the joint box must reach x 4.5 and start no later
        // than z 9.5; the slack absorbs rounding.
        Assert.True(cells.CasterBounds.Max.X >= UnitCube(plain).Max.X - 1e-4f && cells.CasterBounds.Min.Z <= was.Min.Z + 1e-4f);

        cells.ClearCasterChanges();
        world.Destroy(plain.SceneObject);
        world.Step(1 / 60f);
        cells.Update();
        // A destroyed caster reports the box it last had, and the joint box shrinks to the one
        // caster left.
        Assert.Equal([UnitCube(plain)], cells.CasterChanges);
        Assert.Equal(UnitCube(caster), cells.CasterBounds);
        var casters = new List<CellIndex<MeshRenderer>.Entry>();
        cells.Casters(casters);
        Assert.Equal([caster], casters.Select(e => e.Item));
    }

    [Fact]
    public void A_new_bounds_version_files_every_renderer_again()
    {
        var world = new World();
        var r = Cube(world, "Model", new Vector3(0, 1, 10));
        float size = 0.5f;
        var cells = RendererCells.Of(world, x => Bounds.Transformed(Vector3.Zero, new Vector3(size), x.Transform.LocalToWorld));
        cells.Update(boundsVersion: 1);
        cells.ClearCasterChanges();
        size = 100f; // the model file loaded: it is far larger than it was taken to be
        // The delegate captures size, so the box has changed without any transform moving. With
        // the version unchanged that goes unseen.
        cells.Update(boundsVersion: 1);
        Assert.Empty(cells.CasterChanges);
        cells.Update(boundsVersion: 2);
        Assert.Single(cells.CasterChanges, b => b.Extents.X == 100f);
        _ = r;
    }

    [Fact]
    public void A_renderer_that_moved_is_filed_apart_from_the_still_ones_until_it_has_stood_still_a_while()
    {
        var world = new World();
        var walker = Cube(world, "Walker", new Vector3(0, 1, 10));
        Cube(world, "Wall", new Vector3(0.5f, 1, 10.5f));
        var cells = RendererCells.Of(world, UnitCube);
        var found = new List<CellIndex<MeshRenderer>.Entry>();
        var spans = new List<CellIndex<MeshRenderer>.Span>();
        // Where each renderer is answered: among the still cells' answers or the moving ones'.
        string Moving()
        {
            cells.Update();
            found.Clear();
            spans.Clear();
            int firstMoving = cells.Query(North, found, spans);
            // Query returns the index of the first span of moving renderers, or spans.Count when
            // there is none. Start turns that into an index into found; with no moving span it is
            // found.Count, and the filter below keeps nothing.
            int firstMovingEntry = firstMoving < spans.Count ? spans[firstMoving].Start : found.Count;
            Assert.Equal(2, found.Count);
            return string.Join(",", found.Select((e, i) => (e.Item.SceneObject.Name, i)).Where(x => x.i >= firstMovingEntry).Select(x => x.Name));
        }
        Assert.Equal("", Moving());
        walker.Transform.LocalPosition += new Vector3(0, 0, 0.1f);
        Assert.Equal("Walker", Moving());
        // Its old cell's box no longer holds it: it shrank to the wall.
        Assert.Equal(UnitCube(world.Find("Wall")!.GetComponent<MeshRenderer>()!), spans[0].Box);
        for (int i = 0; i < RendererCells.SettleUpdates - 1; i++) Assert.Equal("Walker", Moving());
        var casters = new List<CellIndex<MeshRenderer>.Entry>();
        cells.Casters(casters);
        Assert.Contains(walker, casters.Select(e => e.Item));
        // The update that sees it move, and as many again.
        walker.Transform.LocalPosition += new Vector3(0, 0, 0.1f);
        // The second move starts the count afresh; had it run on from the first, the walker would
        // be back among the still ones before this loop ended.
        for (int i = 0; i <= RendererCells.SettleUpdates; i++) Assert.Equal("Walker", Moving());
        Assert.Equal("", Moving());
        Assert.Equal(UnitCube(walker), found.Single(e => e.Item == walker).Bounds);
        world.Destroy(walker.SceneObject);
        world.Step(1 / 60f);
        cells.Update();
        Assert.Equal(1, cells.Count);
    }
}
