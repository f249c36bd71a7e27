/*
 * Checks which object a click in the editor view picks, in a small world that each test fills for
 * itself. Cube and Volume place the targets; Click has the camera turn a pixel into a ray and
 * returns what ObjectPicker meets along it, or null. The camera starts at the origin looking along
 * +z, so a target's z is its distance ahead until a test moves or turns the camera.
 */
using System.Numerics;
using Tavro.Engine.Editor;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Viewer.Editor;
using Tavro.Tests.Kit;

namespace Tavro.Viewer.Tests.Editor;

public sealed class ClickSelectionTests
{
    private static readonly Vector2 Screen = new(1280, 720);
    /// <summary>
    /// Static fields are set in textual order, so this must stay below Screen.
    /// </summary>
    private static readonly Vector2 Centre = Screen / 2;

    private readonly World world = new(TestWorlds.Options() with { IsPlaying = false });
    private readonly EditorCamera camera;

    public ClickSelectionTests()
    {
        camera = new EditorCamera(world);
        camera.Place(Vector3.Zero, yaw: 0, pitch: 0); // looking along +z
    }

    private SceneObject Cube(string name, Vector3 position, float size = 1f)
    {
        var o = world.CreateObject(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = new Vector3(size);
        o.AddComponent<MeshRenderer>();
        return o;
    }

    private SceneObject? Click(Vector2 pixel) => ObjectPicker.Pick(world, camera.RayThrough(pixel, Screen));

    [Fact]
    public void AClick_SelectsTheNearestObjectUnderIt_AndNothingWhereThereIsNothing()
    {
        Cube("Far", new Vector3(0, 0, 10), 3);
        Cube("Near", new Vector3(0, 0, 5));
        Cube("Off to the right", new Vector3(4, 0, 10));

        Assert.Equal("Near", Click(Centre)?.Name);
        // Pixel y grows downwards. Seen from the origin, the near cube's front face ends at a
        // slope of 0.5/4.5, about 0.11, and the far one's at 1.5/8.5, about 0.18; this pixel's ray
        // must fall between the two.
        Assert.Equal("Far", Click(Centre + new Vector2(0, 100))?.Name);           // below the near cube, the far one is still there
        Assert.Equal("Off to the right", Click(new Vector2(Centre.X + 250, Centre.Y))?.Name);
        Assert.Null(Click(new Vector2(20, 20)));
    }

    [Fact]
    public void TheClickRay_PassesInactiveObjects_VolumesAroundTheCamera_AndVolumesInFrontOfSomethingElse()
    {
        Cube("Hidden", new Vector3(0, 0, 3)).SetActive(false);
        Volume("Room trigger", Vector3.Zero, 20);
        Volume("Zone ahead", new Vector3(0, 0, 5), 2);
        Cube("Exhibit", new Vector3(0, 0, 7));

        // The ray enters the zone at z = 4, before the exhibit's face at 6.5, yet the exhibit
        // wins: a trigger volume gives way to a rendered object behind it.
        Assert.Equal("Exhibit", Click(Centre)?.Name);
        Assert.Equal("Zone ahead", Click(Centre + new Vector2(0, 120))?.Name); // below the exhibit only the zone is met
    }

    private void Volume(string name, Vector3 position, float size)
    {
        var o = world.CreateObject(name);
        o.Transform.LocalPosition = position;
        var volume = o.AddComponent<BoxCollider>();
        (volume.Size, volume.IsTrigger) = (new Vector3(size), true);
    }

    [Fact]
    public void TurningTheEditorCamera_TurnsTheClickRay()
    {
        Cube("East", new Vector3(8, 0, 0));
        Assert.Null(Click(Centre));

        camera.Place(Vector3.Zero, yaw: 90, pitch: 0); // a positive turn goes from forward towards right
        Assert.Equal("East", Click(Centre)?.Name);

        // At the cube's face, 7.5 away, a ray 20 degrees up is about 2.7 high, well over the
        // cube's top at 0.5.
        camera.Fly(new FlyInput(Looking: true, MouseDelta: new Vector2(0, -100), Move: Vector3.Zero, Wheel: 0, Fast: false), 1f / 60f);
        Assert.Null(Click(Centre)); // looked up by 20 degrees, over the cube
    }

    [Fact]
    public void FramingASelection_PutsItInTheMiddleOfTheView()
    {
        var target = Cube("Statue", new Vector3(30, 2, 40), 2);
        Assert.True(ObjectPicker.TryGetBounds(target, out var box));
        camera.Place(new Vector3(30, 2, 0), yaw: 0, pitch: 0);

        camera.Frame(box);

        Assert.Equal("Statue", Click(Centre)?.Name);
        // The statue was already straight ahead from 40 units away, so this distance is what shows
        // that Frame moved the camera.
        Assert.True(Vector3.Distance(camera.Position, target.Transform.Position) < 10f, $"camera at {camera.Position} is close to the statue");
    }
}
