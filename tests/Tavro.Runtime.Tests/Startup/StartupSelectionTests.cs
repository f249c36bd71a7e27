/*
 * Checks which player rig and which event system stay active at start-up under given XR facts, and
 * which canvases TAVROXRBootstrap equips with a raycaster. The nested Scene sets the XR facts,
 * builds both rigs and both event systems, and adds the object holding the two selectors to the
 * world last. The selectors have done their work when its constructor returns, so most tests read
 * the result without stepping. The rig follows the loader alone, while the event system needs XR
 * enabled and an active device, so the two can disagree.
 */
using Tavro.Engine.Platform;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;
using Tavro.Engine.XR;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Startup;

public sealed class StartupSelectionTests
{
    /// <summary>Both rigs, both event systems and the selectors, built under XR facts set before creation.</summary>
    private sealed class Scene
    {
        public readonly World World = TestWorlds.Create();
        public readonly SceneObject Desktop, Vr, Html, VrEvents;

        /// <summary>
        /// With withVrEvents false the VR event system object still exists and only the selector's
        /// reference to it is unset, so a test can see that the object was left alone.
        /// </summary>
        public Scene(bool loader, bool enabled, bool device, bool withVrEvents = true)
        {
            // Without a loader the whole settings object is null, so the chain breaks at its first
            // link; a missing manager has its own test below.
            World.XR.GeneralSettings = loader ? new XRGeneralSettings { Manager = new XRManager { ActiveLoader = new XRLoader("test") } } : null;
            World.XR.Enabled = enabled;
            World.XR.IsDeviceActive = device;
            Desktop = World.CreateObject("Desktop Rig");
            Vr = World.CreateObject("VR Rig");
            Html = World.CreateObject("EventSystem HTML");
            Html.AddComponent<EventSystem>();
            VrEvents = World.CreateObject("EventSystem VR");
            VrEvents.AddComponent<EventSystem>();
            // Built detached so that the references can be filled in before the selectors'
            // creation moment, which comes with AddToWorld. On an object already in the world they
            // would be created with nothing to switch.
            var startup = World.CreateDetached("Startup");
            var players = startup.AddComponent<TAVROPlayerSelector>();
            players.avatarPlayer = Desktop;
            players.vrPlayer = Vr;
            var events = startup.AddComponent<TAVROEventSystemSelector>();
            events.eventSystemHTML = Html;
            events.eventSystemVR = withVrEvents ? VrEvents : null;
            World.AddToWorld(startup);
        }

        /// <summary>
        /// Gives null when no such line was written and throws when there are two, so each use also
        /// checks that the choice was logged at most once.
        /// </summary>
        public string? LogLine => World.Log.Entries.SingleOrDefault(e => e.Message.StartsWith("TAVROEventSystemSelector -> "))?.Message;
    }

    [Theory]
    // loader, XR enabled, device: desktop rig?, HTML events?, log ending
    [InlineData(false, false, false, true, true, "HTML/Desktop")]
    [InlineData(true, true, true, false, false, "VR")]
    [InlineData(true, false, true, false, true, "HTML/Desktop")]   // loader but XR not enabled: the selectors disagree
    [InlineData(true, true, false, false, true, "HTML/Desktop")]   // loader but no display device
    [InlineData(false, true, true, true, false, "VR")]             // headset but no loader: desktop rig with VR UI
    public void Rig_and_event_system_follow_their_own_tests(bool loader, bool enabled, bool device, bool desktopRig, bool htmlEvents, string mode)
    {
        var s = new Scene(loader, enabled, device);
        Assert.Equal(desktopRig, s.Desktop.ActiveSelf);
        Assert.Equal(!desktopRig, s.Vr.ActiveSelf);
        Assert.Equal(htmlEvents, s.Html.ActiveSelf);
        Assert.Equal(!htmlEvents, s.VrEvents.ActiveSelf);
        Assert.Equal("TAVROEventSystemSelector -> " + mode, s.LogLine);
        // Both event systems were active before the selectors ran, so this shows that the UI's
        // current one followed the switch.
        Assert.Equal(htmlEvents ? s.Html.GetComponent<EventSystem>() : s.VrEvents.GetComponent<EventSystem>(), s.World.Ui.CurrentEventSystem);
    }

    [Fact]
    public void A_missing_vr_event_system_is_skipped_and_the_line_still_written()
    {
        var s = new Scene(loader: true, enabled: true, device: true, withVrEvents: false);
        Assert.False(s.Html.ActiveSelf);
        Assert.True(s.VrEvents.ActiveSelf, "the unset reference's object is left alone");
        Assert.Equal("TAVROEventSystemSelector -> VR", s.LogLine);
        Assert.Equal(LogLevel.Info, s.World.Log.Entries.Single(e => e.Message == s.LogLine).Level);
    }

    [Fact]
    public void The_settings_chain_stops_at_a_missing_manager()
    {
        var world = TestWorlds.Create();
        // Settings are present but the manager is not: this must count as having no loader, and so
        // choose the desktop rig, rather than throw.
        world.XR.GeneralSettings = new XRGeneralSettings { Manager = null };
        var desktop = world.CreateObject("D");
        var vr = world.CreateObject("V");
        var o = world.CreateDetached("S");
        var sel = o.AddComponent<TAVROPlayerSelector>();
        (sel.avatarPlayer, sel.vrPlayer) = (desktop, vr);
        world.AddToWorld(o);
        Assert.True(desktop.ActiveSelf);
        Assert.False(vr.ActiveSelf);
    }

    [Fact]
    public void Switched_off_rig_never_reaches_its_first_frame()
    {
        var s = new Scene(loader: false, enabled: false, device: false);
        // The rig is already off when the probe is added, so three steps must leave both counters
        // at zero.
        var probe = s.Vr.AddComponent<StartProbe>();
        for (int i = 0; i < 3; i++) s.World.Step(1 / 60f);
        Assert.Equal(0, probe.Starts);
        Assert.Equal(0, probe.Updates);
    }

    [Fact]
    public void Every_canvas_present_at_creation_gets_exactly_one_tracked_device_raycaster()
    {
        var world = TestWorlds.Create();
        var active = world.CreateObject("Active");
        active.AddComponent<Canvas>();
        var inactive = world.CreateObject("Inactive");
        // Switched off before the canvas is added, so the bootstrap has to look among inactive
        // objects to reach it.
        inactive.SetActive(false);
        inactive.AddComponent<Canvas>();
        var already = world.CreateObject("Already");
        already.AddComponent<Canvas>();
        // Starts with a raycaster of its own, so a bootstrap that added one blindly would leave
        // two.
        already.AddComponent<TrackedDeviceRaycaster>();

        var boot = world.CreateObject("Boot");
        boot.AddComponent<TAVROXRBootstrap>();
        // Created after the bootstrap ran. The step that follows gives a repeated scan its chance,
        // so the empty result shows that canvases are collected once, at creation.
        var later = world.CreateObject("Later");
        later.AddComponent<Canvas>();
        world.Step(1 / 60f);

        Assert.Single(active.GetComponents<TrackedDeviceRaycaster>());
        Assert.Single(inactive.GetComponents<TrackedDeviceRaycaster>());
        Assert.Single(already.GetComponents<TrackedDeviceRaycaster>());
        Assert.Empty(later.GetComponents<TrackedDeviceRaycaster>());
    }

    private sealed class StartProbe : Behaviour
    {
        public int Starts, Updates;
        protected internal override void OnStart() => Starts++;
        protected internal override void OnUpdate() => Updates++;
    }
}
