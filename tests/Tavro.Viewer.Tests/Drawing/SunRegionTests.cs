using System.Numerics;
using Tavro.Viewer.Drawing;
using Bounds = Tavro.Engine.Math.Bounds;

namespace Tavro.Viewer.Tests.Drawing;

/// <summary>
/// The sun's shadow map covers what the view shows: fine enough to tell a roof's shadow from the walls under it in a
/// long exhibition, redrawn only when the view reaches past it or needs far less of it.
/// </summary>
public sealed class SunRegionTests
{
    // A row of rooms 600 m long, and one room of it.
    private static readonly Bounds Scene = Bounds.FromMinMax(new Vector3(-6, 0, 0), new Vector3(6, 4.2f, 610));
    private static readonly Bounds Room = Bounds.FromMinMax(new Vector3(-6, 0, 0), new Vector3(6, 4.2f, 12));

    private static bool Holds(in Bounds outer, in Bounds inner) =>
        Vector3.Min(outer.Min, inner.Min) == outer.Min && Vector3.Max(outer.Max, inner.Max) == outer.Max;

    [Fact]
    public void The_region_holds_what_is_seen_with_room_to_spare_and_stays_while_the_view_keeps_within_it()
    {
        var region = SunRegion.Fit(default, Room, Scene);
        Assert.True(Holds(region, Room), $"{region} holds the room");
        Assert.InRange(region.Extents.Z, Room.Extents.Z, 3 * Room.Extents.Z);

        // A step across the room: the same region, so the map is not drawn again.
        var stepped = Bounds.FromMinMax(new Vector3(-6, 0, 1), new Vector3(6, 4.2f, 13));
        Assert.Equal(region, SunRegion.Fit(region, stepped, Scene));

        // Through the door into the next room: a new region holding it.
        var next = Bounds.FromMinMax(new Vector3(-6, 0, 12), new Vector3(6, 4.2f, 36));
        var moved = SunRegion.Fit(region, next, Scene);
        Assert.NotEqual(region, moved);
        Assert.True(Holds(moved, next));

        // Back to a small part of a region drawn for a long view down the rooms: fitted again, smaller.
        var longView = SunRegion.Fit(default, Bounds.FromMinMax(new Vector3(-6, 0, 0), new Vector3(6, 4.2f, 200)), Scene);
        Assert.True(SunRegion.Fit(longView, Room, Scene).Extents.Z < longView.Extents.Z / 2);
    }

    [Theory]
    [InlineData("nothing seen")]
    [InlineData("all of it seen")]
    [InlineData("an endless box seen")]
    [InlineData("a building of ordinary size")]
    public void Without_a_smaller_view_the_region_is_every_caster(string what)
    {
        var seen = what switch
        {
            "nothing seen" => default,
            "all of it seen" => Bounds.FromMinMax(new Vector3(-7, 0, -1), new Vector3(7, 5, 611)),
            "a building of ordinary size" => Room,
            _ => new Bounds(Vector3.Zero, new Vector3(float.PositiveInfinity)),
        };
        // A museum of a few rooms: one map over all of it, so turning about never draws it again.
        var scene = what == "a building of ordinary size" ? Bounds.FromMinMax(new Vector3(-20, 0, -30), new Vector3(20, 5, 30)) : Scene;
        Assert.Equal(scene, SunRegion.Fit(Room, seen, scene));
    }
}
