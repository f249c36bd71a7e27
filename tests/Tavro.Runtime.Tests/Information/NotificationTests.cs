/*
 * Checks the on-screen toasts raised through the static TAVRONotification.Show and Clear: how the
 * overlay is built, how panels stack and expire, and what becomes of them across worlds and scene
 * unloads. Each test makes an InfoScene without a player, calls Show or Clear through InFrame so
 * that the call acts on that scene's world, and then advances frames with Step. Stack goes through
 * Host to read the live panels newest first, as text and height, and most tests compare that list.
 * Durations are checked as frame counts at 60 frames to the second.
 */
using System.Numerics;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.UI;

namespace Tavro.Runtime.Tests.Information;

public sealed class NotificationTests
{
    private static InfoScene Empty() => new("", withPlayer: false);

    /// <summary>
    /// Destroyed hosts are left out, so an overlay that was destroyed and built again still counts
    /// as one.
    /// </summary>
    private static IReadOnlyList<SceneObject> Hosts(World world) => world.Objects.Where(o => o.Name == TAVRONotification.ObjectName && !o.IsDestroyed).ToList();

    /// <summary>
    /// Fails unless the world has exactly one live overlay, so a test that expects none must ask
    /// Hosts instead, and Stack works only after a Show.
    /// </summary>
    private static TAVRONotification Host(World world) => Assert.Single(Hosts(world)).GetComponent<TAVRONotification>()!;

    /// <summary>The live panels' texts and heights, newest first.</summary>
    private static List<(string Text, float Y)> Stack(World world) => Host(world).Notifications
        .Select(p => (p.Transform.Find("Text")!.SceneObject.GetComponent<TextLabel>()!.Text, p.GetComponent<RectLayout>()!.AnchoredPosition.Y))
        .ToList();

    [Fact]
    public void The_first_Show_builds_one_overlay_from_code_and_later_calls_reuse_it()
    {
        var s = Empty();
        s.InFrame(() => TAVRONotification.Show("Welcome"));
        s.InFrame(() => TAVRONotification.Show("Gallery 1", 5));

        var host = Assert.Single(Hosts(s.World));
        Assert.True(host.KeepAcrossLoads);
        Assert.Null(host.Transform.Parent);
        Assert.Equal(CanvasRenderMode.ScreenOverlay, host.GetComponent<Canvas>()!.RenderMode);
        Assert.NotNull(host.GetComponent<CanvasScaler>());
        Assert.NotNull(host.GetComponent<GraphicRaycaster>());
        var container = host.Transform.Find("Container")!.SceneObject.GetComponent<RectLayout>()!;
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(800, 500)),
            (container.AnchorMin, container.AnchorMax, container.Pivot, container.AnchoredPosition, container.SizeDelta));

        // With two panels of the same name under the container, this lookup gives the older one,
        // as its expected height further down shows.
        var panel = host.Transform.Find("Container/Notification")!.SceneObject;
        var image = panel.GetComponent<Image>()!;
        Assert.Equal(new Tavro.Engine.Math.Color(0, 0, 0, 200f / 255f), image.Color);
        Assert.Equal(new Vector2(500, 40), panel.GetComponent<RectLayout>()!.SizeDelta);
        var text = panel.Transform.Find("Text")!.SceneObject;
        var label = text.GetComponent<TextLabel>()!;
        Assert.Equal((Tavro.Engine.Math.Color.White, TextAlignment.Center, true, 12f, 24f), (label.Color, label.Alignment, label.AutoSize, label.MinSize, label.MaxSize));
        // On a 1280 x 720 screen the newest panel sits centred, 30 units above the bottom edge.
        host.GetComponent<Canvas>()!.FitToScreen(new Vector2(1280, 720));
        var newest = host.GetComponent<TAVRONotification>()!.Notifications[0];
        // The left edge is (1280 - 500) / 2 = 390, and the bottom edge is the container's offset
        // of 30 plus a stack height of 0.
        Assert.Equal(new Rect(new Vector2(390, 30), new Vector2(500, 40)), newest.GetComponent<RectLayout>()!.Rect);
        // The older panel stands one stack step higher: 30 + 45 = 75.
        Assert.Equal(new Rect(new Vector2(390, 75), new Vector2(500, 40)), panel.GetComponent<RectLayout>()!.Rect);
        var textRect = text.GetComponent<RectLayout>()!;
        // The label stretches with its panel and is inset by 10 on each side, hence 500 - 10 - 10
        // = 480 wide.
        Assert.Equal(new Vector2(480, 40), textRect.Rect.Size);
        Assert.Equal((new Vector2(10, 0), new Vector2(-10, 0)), (textRect.OffsetMin, textRect.OffsetMax));
    }

    [Fact]
    public void Three_toasts_stack_at_0_45_90_newest_lowest_and_close_up_as_they_expire()
    {
        var s = Empty();
        // Shown a frame apart; the oldest lasts shortest, the newest next.
        s.InFrame(() => TAVRONotification.Show("one", 1f));
        s.InFrame(() => TAVRONotification.Show("two", 3f));
        s.InFrame(() => TAVRONotification.Show("three", 2f));
        Assert.Equal([("three", 0f), ("two", 45f), ("one", 90f)], Stack(s.World));

        s.Step(60); // "one" (the oldest) has gone: the others keep their places
        Assert.Equal([("three", 0f), ("two", 45f)], Stack(s.World));

        s.Step(60); // "three" (the newest) has gone: "two" moves down
        Assert.Equal([("two", 0f)], Stack(s.World));

        s.Step(60);
        Assert.Empty(Stack(s.World));
        // The list must be empty straight away, but the panel objects get one more frame to leave
        // the container.
        s.Step();
        Assert.Empty(Host(s.World).Transform.Find("Container")!.Children);
    }

    [Fact]
    public void A_toast_without_a_duration_stays_three_seconds()
    {
        var s = Empty();
        s.InFrame(() => TAVRONotification.Show("hello"));
        // The frame of Show and these 178 make 179, just short of the 180 frames in three seconds;
        // two more pass the end.
        s.Step(178);
        Assert.Single(Stack(s.World));
        s.Step(2);
        Assert.Empty(Stack(s.World));
    }

    [Fact]
    public void Clear_without_a_Show_builds_nothing()
    {
        var s = Empty();
        // Clear must not build an overlay merely to empty it.
        s.InFrame(TAVRONotification.Clear);
        Assert.Empty(Hosts(s.World));
    }

    [Fact]
    public void Clear_then_Show_shows_the_new_toast_alone_and_the_old_timers_leave_it_in_place()
    {
        var s = Empty();
        s.InFrame(() => TAVRONotification.Show("old 1", 0.5f));
        s.InFrame(() => TAVRONotification.Show("old 2", 1f));
        s.InFrame(() =>
        {
            // Both calls fall in one frame, so Clear has to drop the old panels from the stack at
            // once; otherwise the new toast would share the stack with them.
            TAVRONotification.Clear();
            TAVRONotification.Show("new", 4f);
        });
        Assert.Equal([("new", 0f)], Stack(s.World));
        // The old toasts would have ended after 30 and 60 frames, while the new one has 240, so a
        // timer that removed the wrong panel would show here.
        s.Step(90); // both old timers fire
        Assert.Equal([("new", 0f)], Stack(s.World));
        // Counts the objects as well as the list, so a cleared panel left behind in the container
        // would fail the test.
        Assert.Single(Host(s.World).Transform.Find("Container")!.Children);
    }

    [Fact]
    public void Panels_are_not_capped()
    {
        var s = Empty();
        s.InFrame(() => { for (int i = 0; i < 14; i++) TAVRONotification.Show($"n{i}"); });
        var stack = Stack(s.World);
        Assert.Equal(14, stack.Count);
        // The list is newest first, so its last entry is the first toast shown, pushed up thirteen
        // times: 13 x 45 = 585, above the container's height of 500.
        Assert.Equal(45f * 13, stack[^1].Y);
    }

    [Fact]
    public void Each_world_has_its_own_toasts_and_a_destroyed_overlay_is_built_again()
    {
        var a = Empty();
        var b = Empty();
        a.InFrame(() => TAVRONotification.Show("in a"));
        // This world runs a frame while the other one has a toast, which would reveal an overlay
        // shared between worlds.
        b.Step();
        Assert.Empty(Hosts(b.World));

        b.InFrame(() => TAVRONotification.Show("in b"));
        Assert.Equal([("in a", 0f)], Stack(a.World));
        Assert.Equal([("in b", 0f)], Stack(b.World));

        // After this, Show must notice that its overlay is gone and build a new one rather than
        // add to the destroyed host.
        a.World.Destroy(Assert.Single(Hosts(a.World)));
        a.Step();
        a.InFrame(() => TAVRONotification.Show("again"));
        Assert.Equal([("again", 0f)], Stack(a.World));
    }

    [Fact]
    public void The_overlay_survives_loading_another_scene()
    {
        var s = Empty();
        s.InFrame(() => TAVRONotification.Show("kept", 10f));
        // The overlay outlives the unload because it is marked KeepAcrossLoads, which the first
        // test checks.
        s.World.Unload();
        s.Step();
        Assert.Equal([("kept", 0f)], Stack(s.World));
    }

    [Fact]
    public void A_scene_event_list_calls_Show_with_its_arguments()
    {
        var s = new InfoScene("""
            { "name": "Welcome", "components": [ { "type": "TimedEvent", "Delay": 0.1,
              "OnElapsed": [ { "call": "TAVRONotification.Show", "args": ["Walk with W A S D", 5] }, { "call": "TAVRONotification.Show", "args": ["Hello"] } ] } ] }
            """, withPlayer: false);
        // The delay of 0.1 s is 6 frames, so ten are enough. The calls run in list order, which
        // makes "Hello" the newest and lowest.
        s.Step(10);
        Assert.Equal([("Hello", 0f), ("Walk with W A S D", 45f)], Stack(s.World));
        // "Hello" has no duration and ends after the default three seconds, while the other toast
        // has five and drops to the bottom.
        s.Step(60 * 3);
        Assert.Equal([("Walk with W A S D", 0f)], Stack(s.World));
    }

    [Fact]
    public void An_event_list_naming_a_missing_operation_is_refused_at_load_with_file_line_and_path()
    {
        // The constructor itself throws, before any frame runs, so a misspelt call is found at
        // load and not when the event fires.
        var e = Assert.Throws<SceneFileException>(() => new InfoScene("""
            { "name": "Welcome", "components": [ { "type": "TimedEvent",
              "OnElapsed": [ { "call": "TAVRONotification.Shout", "args": ["Hi"] } ] } ] }
            """, withPlayer: false));
        Assert.Contains("information-test.json", e.Message);
        Assert.Contains("Shout", e.Message);
        // The index is the position of the faulty entry in the event list, counted from zero.
        Assert.Contains("OnElapsed[0]", e.Message);
        Assert.True(e.Line > 0);
    }
}
