using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Engine.Tests.UI;

/// <summary>
/// The pointer finds world canvases through a grid of where they stand; whatever happens to a canvas after the
/// first ray (moved, resized, added, switched off, destroyed), the next ray must see it as it is now.
/// </summary>
public sealed class WorldCanvasLookupTests
{
    private static readonly Ray AlongZ = new(new Vector3(0, 1.5f, 0), Vector3.UnitZ);

    /// <summary>A 1 m square panel (100 units at 0.01 m) facing the eye on the -z side.</summary>
    private static SceneObject Panel(World world, string name, Vector3 at, float size = 100)
    {
        var o = world.CreateObject(name);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = new Vector3(0.01f);
        o.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        o.AddComponent<RectLayout>().SizeDelta = new Vector2(size, size);
        o.AddComponent<Image>();
        o.AddComponent<GraphicRaycaster>();
        return o;
    }

    private static string? Hit(World world, Ray ray, float reach = float.PositiveInfinity) =>
        UiRaycast.World<GraphicRaycaster>(world, ray, reach)?.Graphic.SceneObject.Name;

    [Fact]
    public void The_nearest_panel_wins_across_cells_and_far_ones_count_when_the_near_one_goes()
    {
        var world = new World();
        var near = Panel(world, "Near", new Vector3(0, 1.5f, 9));
        Panel(world, "Far", new Vector3(0, 1.5f, 61));
        Panel(world, "Aside", new Vector3(30, 1.5f, 5));
        Assert.Equal("Near", Hit(world, AlongZ));
        // From between the two, the far one is the nearer.
        Assert.Equal("Far", Hit(world, new Ray(new Vector3(0, 1.5f, 20), Vector3.UnitZ)));

        near.SetActive(false);
        Assert.Equal("Far", Hit(world, AlongZ));
        near.SetActive(true);
        world.Destroy(near);
        world.Step(1 / 60f);
        Assert.Equal("Far", Hit(world, AlongZ));
        Assert.Null(Hit(world, AlongZ, reach: 50));
    }

    [Fact]
    public void A_panel_moved_resized_or_added_after_the_first_ray_is_found_where_it_is_now()
    {
        var world = new World();
        var panel = Panel(world, "Panel", new Vector3(0, 1.5f, 9));
        Assert.Equal("Panel", Hit(world, AlongZ));

        // Moved through its parent, 40 m to the side: gone from this ray, found on a ray to where it went.
        var stand = world.CreateObject("Stand");
        panel.Transform.SetParent(stand.Transform);
        stand.Transform.LocalPosition = new Vector3(40, 0, 0);
        Assert.Null(Hit(world, AlongZ));
        Assert.Equal("Panel", Hit(world, new Ray(new Vector3(40, 1.5f, 0), Vector3.UnitZ)));

        // Grown to 100 m across: its edge now reaches back to this ray.
        panel.GetComponent<RectLayout>()!.SizeDelta = new Vector2(10000, 10000);
        Assert.Equal("Panel", Hit(world, AlongZ));

        // Added after the grid was made.
        Panel(world, "Late", new Vector3(0, 1.5f, 3));
        Assert.Equal("Late", Hit(world, AlongZ));
    }

    [Fact]
    public void Rays_from_outside_the_filled_cells_and_in_every_direction_meet_what_they_point_at()
    {
        var world = new World();
        Panel(world, "Panel", new Vector3(-7, 2, 13));
        var target = new Vector3(-7, 2, 13);
        foreach (var from in new[] { new Vector3(0, 0, 0), new Vector3(-50, 30, -40), new Vector3(-7.2f, 2.1f, -100), new Vector3(-7, 2, 12.5f) })
        {
            var ray = new Ray(from, Vector3.Normalize(target - from));
            Assert.True(Hit(world, ray) == "Panel", $"a ray from {from} meets the panel");
            var away = new Ray(from, -Vector3.Normalize(target - from));
            Assert.Null(Hit(world, away));
        }
    }
}
