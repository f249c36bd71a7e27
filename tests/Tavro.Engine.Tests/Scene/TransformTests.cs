/*
 * Checks how a Transform turns local values into world values and back, alone and under moved,
 * turned or stretched parents. The tests build small hierarchies in a World, change them through
 * local or world setters, and compare the results within a tolerance, using the Approx helpers to
 * read vectors from the row strings. The expected numbers rest on one convention: a quarter turn
 * about up takes local z to world x, and local x to world -z.
 */
using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;
using static Tavro.Engine.Tests.Approx;

namespace Tavro.Engine.Tests.Scene;

public sealed class TransformTests
{
    private readonly World world = new();

    // The parent used by most rows: moved, turned a quarter about up and stretched along its own x.
    private Transform StretchedParent()
    {
        var p = world.CreateObject("P").Transform;
        // Applied to a local point in the order scale, turn, move: (1,0,0) becomes (2,0,0), then
        // (0,0,-2), then (1,2,1).
        p.LocalPosition = new Vector3(1, 2, 3);
        p.LocalEulerAngles = new Vector3(0, 90, 0);
        p.LocalScale = new Vector3(2, 1, 1);
        return p;
    }

    [Theory]
    [InlineData("1,0,0", "0,0,0", "1,1,1", "1,2,1", "0,90,0", "2,1,1")]
    [InlineData("0,0,1", "0,0,0", "1,1,1", "2,2,3", "0,90,0", "2,1,1")]
    [InlineData("0,0,0", "0,0,0", "1,3,1", "1,2,3", "0,90,0", "2,3,1")]
    // A child turned against the stretch: its own z now runs along the parent's stretched x.
    [InlineData("0,0,0", "0,90,0", "1,1,1", "1,2,3", "0,180,0", "1,1,2")]
    [InlineData("0,0,0", "0,0,90", "1,3,1", "1,2,3", "0,90,90", "1,6,1")]
    public void WorldPose_UnderAStretchedParent(string localPos, string localEuler, string localScale, string worldPos, string worldEuler, string lossy)
    {
        var parent = StretchedParent();
        var child = world.CreateObject("C", parent).Transform;
        child.LocalPosition = V(localPos);
        child.LocalEulerAngles = V(localEuler);
        child.LocalScale = V(localScale);

        Equal(V(worldPos), child.Position, what: "position");
        SameRotation(Rotations.FromEuler(V(worldEuler)), child.Rotation, what: "rotation");
        // Each child axis takes the stretch of the parent axis it lies along. In the last row the
        // child's y, scaled 3, lies along the parent's x, so it reads 3 * 2 = 6.
        Equal(V(lossy), child.LossyScale, what: "lossy scale");
    }

    [Fact]
    public void LossyScale_CarriesTheSignOfAMirroringParent()
    {
        var parent = world.CreateObject("P").Transform;
        parent.LocalScale = new Vector3(-1, 2, 1);
        var child = world.CreateObject("C", parent).Transform;
        child.LocalScale = new Vector3(3, 1, 1);

        // Multiplied axis by axis, as nothing is turned: x is -1 * 3, and y takes the parent's 2.
        Equal(new Vector3(-3, 2, 1), child.LossyScale);
    }

    [Theory]
    [InlineData("1,0,0", "1,2,1", "0,0,-1")]   // points are stretched, directions only turned
    [InlineData("0,0,1", "2,2,3", "1,0,0")]
    [InlineData("0,2,0", "1,4,3", "0,2,0")]
    [InlineData("0.5,0,-1", "0,2,2", "-1,0,-0.5")]
    public void TransformPointAndDirection_AreInverted(string local, string worldPoint, string worldDirection)
    {
        var parent = StretchedParent();

        Equal(V(worldPoint), parent.TransformPoint(V(local)), what: "point");
        Equal(V(local), parent.InverseTransformPoint(V(worldPoint)), what: "point back");
        // Directions skip scale and position but keep their length: (0,2,0) stays (0,2,0), where
        // the same point goes to (1,4,3).
        Equal(V(worldDirection), parent.TransformDirection(V(local)), what: "direction");
        Equal(V(local), parent.InverseTransformDirection(V(worldDirection)), what: "direction back");
    }

    [Fact]
    public void WorldSetters_UnderAParentChain_ReadBackWhatWasSet()
    {
        var grand = world.CreateObject("G").Transform;
        grand.LocalPosition = new Vector3(-4, 0, 2);
        grand.LocalEulerAngles = new Vector3(0, 0, 30);
        // The same on each axis, so the turns below it cause no shear and a plain position,
        // rotation and scale can hold the result.
        grand.LocalScale = new Vector3(3, 3, 3);
        var parent = world.CreateObject("P", grand).Transform;
        parent.LocalPosition = new Vector3(1, 1, 0);
        parent.LocalEulerAngles = new Vector3(20, 0, 0);
        var child = world.CreateObject("C", parent).Transform;

        // Set before the rotation and checked after it, so a rotation setter that moved the child
        // would show up.
        child.Position = new Vector3(5, 6, 7);
        child.Rotation = Rotations.FromEuler(10, 200, 30);

        Equal(new Vector3(5, 6, 7), child.Position, 1e-4f, "position");
        SameRotation(Rotations.FromEuler(10, 200, 30), child.Rotation);
        Equal(new Vector3(10, 200, 30), child.EulerAngles, 1e-2f, "euler");
        Equal(child.Position, parent.TransformPoint(child.LocalPosition), what: "local position is in the parent's space");
    }

    [Fact]
    public void MovingAParent_MovesTheChildrenAlong()
    {
        var parent = world.CreateObject("P").Transform;
        var child = world.CreateObject("C", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        _ = child.Position; // caches the world pose

        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalPosition = new Vector3(0, 5, 0);

        // The local offset (0,0,1) turns to (1,0,0) and then rises by 5. A pose still cached from
        // the earlier read would give (0,0,1).
        Equal(new Vector3(1, 5, 0), child.Position);
        Equal(Vector3.UnitX, child.Forward, what: "forward");
    }

    // Readers that keep a world position between frames rely on hearing of every change that can move it.
    [Theory]
    [InlineData("position", "C,G")]
    [InlineData("scale", "C,G")]
    [InlineData("root rotation", "P,C,G")]
    [InlineData("new parent", "C,G")]
    [InlineData("leaf position", "G")]
    public void WorldChanged_IsHeardByEachTransformTheChangeCanMove(string change, string heard)
    {
        // P > C > G, and O beside them.
        var root = world.CreateObject("P").Transform;
        var middle = world.CreateObject("C", root).Transform;
        var leaf = world.CreateObject("G", middle).Transform;
        var other = world.CreateObject("O").Transform;
        var told = new List<string>();
        // Subscribed after the hierarchy is built, so that only the change under test is recorded.
        foreach (var t in new[] { root, middle, leaf, other }) t.WorldChanged += x => told.Add(x.SceneObject.Name);

        switch (change)
        {
            case "position": middle.Position = new Vector3(1, 0, 0); break;
            case "scale": middle.LocalScale = new Vector3(2); break;
            case "root rotation": root.LocalEulerAngles = new Vector3(0, 90, 0); break;
            // P and O have the same pose, so C ends up where it was; C and G must be told all the
            // same.
            case "new parent": middle.SetParent(other, keepWorldPose: false); break;
            case "leaf position": leaf.LocalPosition = Vector3.UnitZ; break;
        }

        // Neither the order of the calls nor a repeated call for one transform matters here, just
        // who was told. O is not expected in any row.
        Assert.Equal(heard.Split(',').Order(), told.Distinct().Order());
    }

    // O starts at the root: position (3,0,0), turned 45 about up, scale (2,4,2). New parent: at (1,2,3), turned 90, scale 2.
    [Theory]
    [InlineData(true, "1.5,-1,1", "0,315,0", "1,2,1", "3,0,0", "0,45,0", "2,4,2")]
    [InlineData(false, "3,0,0", "0,45,0", "2,4,2", "1,2,-3", "0,135,0", "4,8,4")]
    public void SetParent_KeepsWorldPoseOrLocalValues(bool keepWorld, string localPos, string localEuler, string localScale, string worldPos, string worldEuler, string lossy)
    {
        var parent = world.CreateObject("P").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var o = world.CreateObject("O").Transform;
        o.LocalPosition = new Vector3(3, 0, 0);
        o.LocalEulerAngles = new Vector3(0, 45, 0);
        o.LocalScale = new Vector3(2, 4, 2);

        // Keeping the world pose solves for local values: the offset (2,-2,-3) turned back by 90
        // is (3,-2,2), and halved it is (1.5,-1,1). Otherwise the local values stay and the world
        // ones follow, so x = 3 is doubled and turned to give world z 3 - 6 = -3.
        o.SetParent(parent, keepWorld);

        Assert.Same(parent, o.Parent);
        Assert.DoesNotContain(o.SceneObject, world.Roots);
        Equal(V(localPos), o.LocalPosition, what: "local position");
        // Compared as angles, since 45 - 90 = -45 is the same turn as the 315 in the row.
        SameAngles(V(localEuler), o.LocalEulerAngles, 1e-2f);
        Equal(V(localScale), o.LocalScale, what: "local scale");
        Equal(V(worldPos), o.Position, what: "world position");
        SameRotation(Rotations.FromEuler(V(worldEuler)), o.Rotation);
        Equal(V(lossy), o.LossyScale, what: "lossy scale");
    }

    // Regression: the kept world scale was divided axis by axis, which is wrong once the child is turned
    // against a non-uniformly scaled parent.
    [Theory]
    [InlineData("0,90,0", "0,0,0", "1,1,0.5")]
    [InlineData("0,90,0", "0,180,0", "1,1,0.5")]
    [InlineData("0,0,0", "0,0,90", "1,0.5,1")]
    public void SetParent_KeepingWorldPose_UnderAStretchedParent_KeepsTheWorldMatrix(string parentEuler, string childWorldEuler, string expectedLocalScale)
    {
        var parent = world.CreateObject("P").Transform;
        parent.LocalEulerAngles = V(parentEuler);
        parent.LocalScale = new Vector3(2, 1, 1);
        var o = world.CreateObject("O").Transform;
        o.LocalPosition = new Vector3(1, 2, 3);
        o.LocalEulerAngles = V(childWorldEuler);
        // Taken before the move, as the reference that the new local values must reproduce.
        var before = o.LocalToWorld;

        o.SetParent(parent, keepWorldPose: true);

        // The halved axis is the child axis that lies along the parent's stretched x. In the last
        // row that is the child's y, so the scale is (1,0.5,1) and not (0.5,1,1).
        Equal(V(expectedLocalScale), o.LocalScale, what: "local scale");
        Equal(Vector3.One, o.LossyScale, what: "lossy scale");
        // Four points that do not share a plane fix the whole affine matrix, including its
        // translation, so matching them matches the matrix.
        foreach (var p in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1, -2, 3) })
        {
            Equal(Vector3.Transform(p, before), o.TransformPoint(p), what: $"world image of {p}");
        }
    }

    [Fact]
    public void SetParent_ToNone_MakesARootAndKeepsTheWorldPose()
    {
        var parent = StretchedParent();
        var child = world.CreateObject("C", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);

        // With keepWorldPose left out the world pose is kept, so the old world position and scale
        // become the local ones.
        child.SetParent(null);

        Assert.Null(child.Parent);
        Assert.Contains(child.SceneObject, world.Roots);
        Equal(new Vector3(1, 2, 1), child.LocalPosition);
        Equal(new Vector3(2, 1, 1), child.LocalScale);
    }

    [Fact]
    public void SetParent_UnderItsOwnDescendant_IsRefused()
    {
        var a = world.CreateObject("A").Transform;
        var b = world.CreateObject("B", a).Transform;

        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // The refused call must leave the hierarchy as it was.
        Assert.Null(a.Parent);
    }

    // O sits under a parent turned 90 about up, itself turned nothing; it pitches 90 about x.
    [Theory]
    [InlineData("0,0,0", "0,90,0", Space.Self, "0,-1,0", "1,0,0")]   // about its own right, which is world -z
    [InlineData("0,0,0", "0,90,0", Space.World, "1,0,0", "0,0,1")]   // about world x, which is its own forward
    [InlineData("0,90,0", "0,0,0", Space.Self, "0,-1,0", "1,0,0")]   // own axes follow the parent
    [InlineData("0,90,0", "0,0,0", Space.World, "1,0,0", "0,0,1")]   // world axes ignore it
    public void Rotate_AboutOwnAxesOrTheWorlds(string parentEuler, string localEuler, Space space, string forward, string up)
    {
        var parent = world.CreateObject("P").Transform;
        parent.LocalEulerAngles = V(parentEuler);
        var o = world.CreateObject("O", parent).Transform;
        o.LocalEulerAngles = V(localEuler);

        // The first and third rows start from the same world pose, whether the quarter turn is the
        // object's own or its parent's, so they expect the same result; so do the second and
        // fourth.
        o.Rotate(new Vector3(90, 0, 0), space);

        Equal(V(forward), o.Forward, what: "forward");
        Equal(V(up), o.Up, what: "up");

        // The axis-angle form turns the same way.
        var o2 = world.CreateObject("O2", parent).Transform;
        o2.LocalEulerAngles = V(localEuler);
        o2.Rotate(Vector3.UnitX, 90, space);
        SameRotation(o.Rotation, o2.Rotation, what: "axis-angle form");
    }

    [Theory]
    [InlineData(false, "1,0,-1", "1,0,0")]
    [InlineData(true, "1,0,-1", "1,0,0")]   // under a scaled, moved parent the world result is the same
    public void RotateAround_TurnsPositionAndRotationAboutAWorldPoint(bool underParent, string position, string forward)
    {
        var parent = underParent ? world.CreateObject("P").Transform : null;
        if (parent is not null)
        {
            parent.LocalPosition = new Vector3(0, 0, 4);
            parent.LocalScale = new Vector3(2, 2, 2);
        }
        var o = world.CreateObject("O", parent).Transform;
        // Set in world space, so both rows start at the same point whatever the parent's scale and
        // position.
        o.Position = new Vector3(2, 0, 0);

        // The offset from the pivot is (1,0,0); a quarter turn about y makes it (0,0,-1), which
        // puts the object at (1,0,-1).
        o.RotateAround(new Vector3(1, 0, 0), Vector3.UnitY, 90);

        Equal(V(position), o.Position, what: "position");
        Equal(V(forward), o.Forward, what: "forward");
    }

    [Theory]
    [InlineData("0,0,5", "0,0,1", "0,1,0")]
    [InlineData("5,0,0", "1,0,0", "0,1,0")]
    [InlineData("3,4,0", "0.6,0.8,0", "-0.8,0.6,0")]
    [InlineData("0,-5,0", "0,-1,0", null)]  // straight down: forward still aims, up is any perpendicular
    public void LookAt_AimsForwardAtTheTargetWithUpLeaningToY(string target, string forward, string? up)
    {
        var parent = world.CreateObject("P").Transform;
        // The parent is turned and unevenly stretched, so the aim comes out right only if it is
        // worked out in world space and then brought into the parent's.
        parent.LocalEulerAngles = new Vector3(0, 37, 0);
        parent.LocalScale = new Vector3(1, 2, 3);
        parent.LocalPosition = new Vector3(1, 1, 1);
        var o = world.CreateObject("O", parent).Transform;
        o.Position = new Vector3(1, 1, 1);

        // The object stands at (1,1,1), so adding that to the target makes each row a direction
        // from the object.
        o.LookAt(V(target) + new Vector3(1, 1, 1));

        Equal(V(forward), o.Forward, what: "forward");
        // Up is the part of Y at right angles to forward: for (0.6,0.8,0) that is (-0.48,0.36,0),
        // or (-0.8,0.6,0) at length one. Straight down leaves no such part, so that row gives no
        // up.
        if (up is not null) Equal(V(up), o.Up, what: "up");
        Equal(0f, Vector3.Dot(o.Forward, o.Up), 1e-5f, "up is perpendicular to forward");
    }

    [Fact]
    public void LookAt_ItsOwnPosition_LeavesTheRotation()
    {
        var o = world.CreateObject("O").Transform;
        o.LocalEulerAngles = new Vector3(0, 30, 0);

        // The direction to the target has zero length and cannot be aimed along, so the call must
        // change nothing.
        o.LookAt(o.Position);

        SameRotation(Rotations.FromEuler(0, 30, 0), o.Rotation);
    }

    [Theory]
    [InlineData("B/C", "C")]
    [InlineData("B", "B")]
    [InlineData("B/C/", "C")]
    [InlineData("", "A")]
    [InlineData("Hidden", "Hidden")]   // inactive children count
    [InlineData("C", null)]            // direct children only
    [InlineData("b", null)]            // names are case-sensitive
    [InlineData("B/X", null)]
    [InlineData("B/C/D", null)]
    public void Find_FollowsDirectChildNames(string path, string? expected)
    {
        var a = world.CreateObject("A").Transform;
        var b = world.CreateObject("B", a).Transform;
        world.CreateObject("C", b);
        world.CreateObject("Hidden", a).SetActive(false);

        // An empty path gives the transform itself and a trailing slash is ignored. A step that
        // matches no child makes the whole result null, as with "B/X".
        Assert.Equal(expected, a.Find(path)?.SceneObject.Name);
    }
}
