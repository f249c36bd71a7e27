using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Routines;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Runtime;

/// <summary>
/// Toasts: short messages at the bottom centre of the screen, newest at the bottom, older ones pushed up, each gone
/// after its own duration. <see cref="Show"/> builds the overlay on first use; there is one per world, reached from
/// the static entry points through the world whose frame is running, so worlds in one process never share toasts.
/// </summary>
public sealed class TAVRONotification : Behaviour
{
    public const string ObjectName = "TAVRO_Notifications";
    public const string ContainerName = "Container";
    public const string PanelName = "Notification";
    public const string TextName = "Text";

    public const float DefaultDuration = 3f;

    /// <summary>Panels are 40 units high with 5 between them.</summary>
    public const float PanelStep = 45f;

    public static readonly Vector2 ContainerPosition = new(0, 30);
    public static readonly Vector2 ContainerSize = new(800, 500);
    public static readonly Vector2 PanelSize = new(500, 40);
    public static readonly Color PanelColor = new(0f, 0f, 0f, 200f / 255f);
    public const float TextMargin = 10f;
    public const float MinTextSize = 12f;
    public const float MaxTextSize = 24f;

    [RuntimeState] internal Canvas? canvas1;
    [RuntimeState] internal RectLayout? container1;

    /// <summary>The live panels, newest first.</summary>
    [RuntimeState] internal readonly List<SceneObject> notifications1 = new();

    /// <summary>The current world's toast overlay, if one has been built; an author-placed one never is.</summary>
    internal static TAVRONotification? instance => World.Current?.Singletons.Get<TAVRONotification>();

    /// <summary>The live panels, newest first (a copy).</summary>
    public IReadOnlyList<SceneObject> Notifications => notifications1.ToArray();

    /// <summary>Shows <paramref name="message1"/> for <paramref name="duration1"/> seconds; without a running world, nothing.</summary>
    public static void Show(string message1, float duration1 = DefaultDuration)
    {
        var world = World.Current;
        if (world is null) return;
        EnsureInstance(world).CreateNotification(message1, duration1);
    }

    /// <summary>Removes every toast at once; builds nothing when none was ever shown.</summary>
    public static void Clear()
    {
        var host = instance;
        if (host is null || !IsLive(host)) return;
        foreach (var panel in host.notifications1) host.World.Destroy(panel);
        host.notifications1.Clear();
    }

    internal static TAVRONotification EnsureInstance(World world)
    {
        var host = world.Singletons.Get<TAVRONotification>();
        if (host is not null && IsLive(host)) return host;
        var o = world.CreateObject(ObjectName);
        host = o.AddComponent<TAVRONotification>();
        world.Singletons.Set(host);
        o.KeepAcrossLoads = true;
        host.CreateCanvas();
        return host;
    }

    private static bool IsLive(TAVRONotification host) => !host.IsDestroyed && !host.SceneObject.IsDestroyed;

    internal void CreateCanvas()
    {
        canvas1 = SceneObject.AddComponent<Canvas>();
        canvas1.RenderMode = CanvasRenderMode.ScreenOverlay;
        // A canvas's own rectangle (the screen, for an overlay) is what the container is anchored in; here that
        // rectangle is a component of its own.
        SceneObject.AddComponent<RectLayout>();
        SceneObject.AddComponent<CanvasScaler>();
        SceneObject.AddComponent<GraphicRaycaster>();
        // Made after the start-up bootstrap handed out tracked-device raycasters, so it takes its own, as every canvas has.
        SceneObject.AddComponent<TrackedDeviceRaycaster>();
        var container = World.CreateObject(ContainerName, Transform);
        container1 = container.AddComponent<RectLayout>();
        container1.AnchorMin = new Vector2(0.5f, 0f);
        container1.AnchorMax = new Vector2(0.5f, 0f);
        container1.Pivot = new Vector2(0.5f, 0f);
        container1.AnchoredPosition = ContainerPosition;
        container1.SizeDelta = ContainerSize;
    }

    internal void CreateNotification(string message1, float duration1)
    {
        if (container1 is null || container1.IsDestroyed) return;
        var panel = World.CreateObject(PanelName, container1.Transform);
        var image = panel.AddComponent<Image>();
        image.Color = PanelColor;
        var panelRect = panel.AddComponent<RectLayout>();
        panelRect.AnchorMin = new Vector2(0.5f, 0f);
        panelRect.AnchorMax = new Vector2(0.5f, 0f);
        panelRect.Pivot = new Vector2(0.5f, 0f);
        panelRect.SizeDelta = PanelSize;

        var textObject = World.CreateObject(TextName, panel.Transform);
        var text = textObject.AddComponent<TextLabel>();
        text.Text = message1 ?? "";
        text.Color = Color.White;
        text.Alignment = TextAlignment.Center;
        text.AutoSize = true;
        text.MinSize = MinTextSize;
        text.MaxSize = MaxTextSize;
        var textRect = textObject.AddComponent<RectLayout>();
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        textRect.SizeDelta = Vector2.Zero;
        textRect.OffsetMin = new Vector2(TextMargin, 0f);
        textRect.OffsetMax = new Vector2(-TextMargin, 0f);

        notifications1.Insert(0, panel);
        RefreshPositions();
        StartRoutine(DestroyNotification(panel, duration1));
    }

    internal void RefreshPositions()
    {
        for (int i = 0; i < notifications1.Count; i++)
        {
            var rect = notifications1[i].GetComponent<RectLayout>();
            if (rect is not null) rect.AnchoredPosition = new Vector2(0f, PanelStep * i);
        }
    }

    internal IEnumerator<Wait?> DestroyNotification(SceneObject panel1, float duration1)
    {
        yield return Wait.Seconds(duration1);
        notifications1.Remove(panel1);
        World.Destroy(panel1);
        RefreshPositions();
    }
}
