/*
 * Plays a recorded input script for the desktop and for VR on the complete demo scene and checks
 * that all three artefacts end up in the case and the vault opens. It covers the whole chain in
 * one run: scripted input, grabbing, the drop zone and the scene's own event wiring to the door,
 * the lamp and the label.
 */
using Tavro.Engine.Input;
using Tavro.Engine.Scene;
using Tavro.Runtime.Tests.Locomotion;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.VR;

/// <summary>The demo's hands-on walks, played headless on the whole exhibition as `tavro --headless --input` plays them.</summary>
public sealed class HandsOnWalkTests
{
    [Theory]
    [InlineData("walks/desktop-handson.txt", false, "/Desktop Rig/Body")]
    [InlineData("walks/vr-handson.txt", true, "/VR Rig")]
    public void Every_artefact_reaches_the_display_case_and_the_vault_opens(string walk, bool vr, string player)
    {
        var world = TestWorlds.Create();
        // Set before the scene is loaded, so that it comes up with the rig that fits the script;
        // the player's path is checked at the end.
        world.XR.SetAll(vr);
        new Tavro.Engine.Serialization.SceneLoader(world).LoadFile(DemoFiles.Path("museum.json"));
        var script = new InputScriptPlayer(InputScript.Load(DemoFiles.Path(walk)));
        world.Input.AddSource(script);
        var zone = world.FindByPath("/Hands-on Room/Display Case")!.GetComponent<TAVRODropZone>()!;
        var door = world.FindByPath("/Hands-on Room/Vault/Door")!;
        var lamp = world.FindByPath("/Hands-on Room/Vault/Lamp")!.GetComponent<Tavro.Engine.Rendering.Light>()!;
        bool doorClosedBeforeTheLast = false;
        // At 60 frames a second the limit is 1800 frames or 30 simulated seconds. A script that
        // does not finish by then fails the first assertion instead of hanging the test.
        for (int frame = 0; frame < 60 * 30 && !script.IsFinished; frame++)
        {
            world.Step(1f / 60f);
            // Becomes true once the door is seen active with fewer than three artefacts accepted.
            // Without it, a door that was missing from the start would pass as opened.
            if (zone.GetAcceptedObjectCount() < 3) doorClosedBeforeTheLast |= door.ActiveSelf;
        }
        Assert.True(script.IsFinished);
        Assert.Equal(player, world.FindWithTag("Player")!.Path);
        Assert.Equal(3, zone.acceptedObjects.Count);
        Assert.Equal(3, zone.GetAcceptedObjectCount());
        Assert.True(zone.AllObjectsEventInvoked);
        Assert.True(doorClosedBeforeTheLast, "the door stays shut until the last artefact is in");
        Assert.False(door.ActiveSelf);
        Assert.True(lamp.Enabled);
        // The label must be active through all its parents; the text alone could also be found on
        // a hidden one.
        Assert.Contains(world.Objects, o => o.ActiveInHierarchy && o.GetComponent<Tavro.Engine.UI.TextLabel>()?.Text == "All three artefacts are in the case: the vault is open!");
        Assert.Equal(0, world.Log.Warnings + world.Log.Errors);
    }
}
