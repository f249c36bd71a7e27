using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Editor;
using Tavro.Engine.Input;
using Tavro.Engine.Scene;
using Tavro.Viewer.Drawing;
using Tavro.Viewer.Window;
using EngineCamera = Tavro.Engine.Rendering.Camera;

namespace Tavro.Viewer.Editor;

/// <summary>
/// Edit mode in the window: the editor camera, click and hierarchy selection, the inspector, and the marker pass drawn
/// over the scene. F5 plays the scene from its file and stops back to editing; F4 shows markers while playing; F frames
/// the selection. The selection is kept by path, so it survives reloads.
/// </summary>
public sealed class EditorView
{
    public const Key PlayKey = Key.F5;
    public const Key MarkersKey = Key.F4;
    public const Key FrameKey = Key.F;

    // A press and release closer than this is a click; farther is a drag (looking around).
    private const float ClickSlop = 4f;

    private readonly World world;
    private readonly EditorOptions options;
    private readonly MarkerDrawer markerDrawer;
    private readonly HierarchyPanel hierarchy;
    private readonly InspectorPanel inspector;
    private readonly Fonts fonts;
    private bool startPlaced;
    private bool markersWhilePlaying;
    private Vector2 pressedAt;
    private bool pressed, wasDown;
    private string? selectedPath;
    private PanelInput panelInput;
    private long keysReadAt = -1;

    public EditorView(World world, Fonts fonts, EditorOptions? options)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
        this.options = options ?? new EditorOptions { StartEditing = !world.IsPlaying };
        Camera = new EditorCamera(world);
        markerDrawer = new MarkerDrawer(fonts);
        hierarchy = new HierarchyPanel(fonts);
        inspector = new InspectorPanel(fonts);
    }

    public EditorCamera Camera { get; }

    /// <summary>Editing: the scene is not playing and the editor owns the mouse.</summary>
    public bool Editing => !world.IsPlaying;

    /// <summary>Whether the visitor's pointer reaches the scene's buttons and pictures this frame.</summary>
    public bool PassesPointerToWorld => !Editing;

    /// <summary>The camera to draw from: the editor's while editing, else none (the scene's main camera).</summary>
    public EngineCamera? ViewCamera => Editing ? Camera.Camera : null;

    public SceneObject? Selection { get; private set; }

    public void Select(SceneObject? o)
    {
        // The log says what was picked, which is also how a scripted click is seen to land.
        if (o != Selection) world.Log.Info(o is null ? "Selected nothing" : $"Selected {o.Path}");
        Selection = o;
        selectedPath = o?.Path;
        if (o is not null) hierarchy.Reveal(o);
    }

    /// <summary>
    /// Reads this frame's keys and mouse: the play switch, the marker switch, flying, framing and click selection.
    /// Answers a line to show when the scene was switched between editing and playing.
    /// </summary>
    public string? BeginFrame(DesktopInput input, IReadOnlyList<PointerSample> pointer, Vector2 screen, float deltaTime)
    {
        string? notice = null;
        // The editor's keys are read from the world's input, as the window's own are, so a script can press them too;
        // what the last step saw, once (a paused window steps nothing, and nothing is read twice).
        bool stepped = world.Time.FrameCount != keysReadAt;
        keysReadAt = world.Time.FrameCount;
        bool Pressed(Key key) => stepped && world.Input.WasPressed(key);
        if (Pressed(PlayKey)) notice = SwitchPlaying(!world.IsPlaying);
        if (Pressed(MarkersKey) && !Editing) markersWhilePlaying = !markersWhilePlaying;
        if (Selection is { IsDestroyed: true } || (Selection is null && selectedPath is not null))
        {
            // A reload made new objects: take the one at the same path.
            Selection = selectedPath is null ? null : world.FindByPath(selectedPath);
        }
        if (!Editing) return notice;
        Camera.Camera.Aspect = screen.X / MathF.Max(screen.Y, 1f);
        if (!startPlaced)
        {
            startPlaced = true;
            Camera.StartFrom(world.MainCamera);
            Camera.StepBack();
        }

        bool looking = input.IsButtonDown(MouseButton.Right);
        var move = Vector3.Zero;
        if (looking)
        {
            if (input.IsKeyDown(KeyboardKey.W)) move.Z += 1;
            if (input.IsKeyDown(KeyboardKey.S)) move.Z -= 1;
            if (input.IsKeyDown(KeyboardKey.D)) move.X += 1;
            if (input.IsKeyDown(KeyboardKey.A)) move.X -= 1;
            if (input.IsKeyDown(KeyboardKey.E)) move.Y += 1;
            if (input.IsKeyDown(KeyboardKey.Q)) move.Y -= 1;
        }
        bool overPanel = OverPanel(input.MousePosition, screen);
        bool fast = input.IsKeyDown(KeyboardKey.LeftShift) || input.IsKeyDown(KeyboardKey.RightShift);
        Camera.Fly(new FlyInput(looking, input.MouseDelta, move, overPanel ? 0 : input.Wheel, fast), deltaTime);
        if (!looking && Pressed(FrameKey) && Selection is { } s && ObjectPicker.TryGetBounds(s, out var box)) Camera.Frame(box);

        // Clicks (the mouse's, or a script's): the panels take those over them; a click elsewhere picks what is under it.
        bool clicked = false;
        var mouse = input.MousePosition;
        foreach (var p in pointer)
        {
            if (p.Down && !wasDown) { pressed = true; pressedAt = p.Position; }
            else if (!p.Down && wasDown && pressed)
            {
                clicked |= Vector2.Distance(p.Position, pressedAt) <= ClickSlop;
                pressed = false;
            }
            wasDown = p.Down;
            mouse = p.Position;
        }
        overPanel = OverPanel(mouse, screen);
        panelInput = new PanelInput(mouse, clicked, input.Wheel);
        if (clicked && !overPanel && !looking) Select(ObjectPicker.Pick(world, Camera.RayThrough(mouse, screen)));
        return notice;
    }

    /// <summary>The marker pass and its shapes, when editing or when markers are switched on while playing.</summary>
    public void Draw3D(EngineCamera? view)
    {
        if (view is null || (!Editing && !markersWhilePlaying))
        {
            // The list holds what is drawn this frame: nothing, now.
            if (world.Markers.Count > 0) world.Markers.Clear();
            return;
        }
        var markers = world.DrawMarkers(Selection);
        Matrix4x4? box = Selection is { } s && ObjectPicker.TryGetBounds(s, out var b) ? b : null;
        markerDrawer.Draw3D(markers, view, box);
    }

    /// <summary>Labels, the panels and the mode line, over everything else.</summary>
    public void DrawOverlay(EngineCamera? view, Vector2 screen)
    {
        if (view is not null && (Editing || markersWhilePlaying)) markerDrawer.DrawLabels(world.Markers, view, screen, world.Physics);
        if (!Editing) return;
        if (hierarchy.Draw(world, screen, Selection, panelInput) is { } picked) Select(picked);
        inspector.Draw(screen, Selection, panelInput);
        panelInput = panelInput with { Clicked = false, Wheel = 0 };
        const string help = "Editing   right mouse + W A S D / Q E fly, wheel speed, click select, F frame, F5 play";
        float w = fonts.MeasureWidth(help, 16) + 24;
        var bar = new Rectangle((screen.X - w) / 2, screen.Y - 38, w, 28);
        Raylib.DrawRectangleRec(bar, PanelStyle.Background);
        fonts.Draw(help, new Vector2(bar.X + 12, bar.Y + 5), 16, PanelStyle.Text);
    }

    private static bool OverPanel(Vector2 mouse, Vector2 screen) =>
        Raylib.CheckCollisionPointRec(mouse, HierarchyPanel.Bounds(screen)) || Raylib.CheckCollisionPointRec(mouse, InspectorPanel.Bounds(screen));

    private string SwitchPlaying(bool playing)
    {
        pressed = false;
        if (options.SetPlaying is { } set) return set(playing);
        world.SetPlaying(playing);
        return playing ? "Playing (F5 stops)" : "Editing (F5 plays)";
    }
}
