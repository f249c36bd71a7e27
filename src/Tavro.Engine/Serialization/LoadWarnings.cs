using System.Numerics;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Engine.Serialization;

/// <summary>
/// Faults of a loaded scene that make nothing fail at load but leave a visitor unable to click: logged as warnings,
/// each naming the file and the object's path, once the scene is in the world.
/// </summary>
public static class LoadWarnings
{
    /// <summary>Scale a world-space canvas's object is expected to have: 100 canvas units to the metre.</summary>
    public const float ExpectedWorldCanvasScale = 0.01f;

    /// <summary>The warnings for <paramref name="roots"/> just loaded into <paramref name="world"/>, from <paramref name="file"/>.</summary>
    public static List<string> Find(World world, IReadOnlyList<SceneObject> roots, string file)
    {
        var warnings = new List<string>();
        var objects = new List<SceneObject>();
        foreach (var root in roots) Collect(root, objects);

        var buttons = objects.Where(o => o.GetComponent<Button>() is not null).ToList();
        if (buttons.Count > 0 && world.FindFirst<EventSystem>(includeInactive: true) is null)
            warnings.Add($"{file}: {buttons[0].Path}: {Count(buttons.Count, "button")} but no EventSystem in the scene; nothing can be clicked");

        foreach (var o in objects)
        {
            var canvas = o.GetComponent<Canvas>();
            if (canvas is null) continue;
            if (o.GetComponent<RectLayout>() is null)
                warnings.Add($"{file}: {o.Path}: a Canvas without a RectLayout; its children have no size and nothing on it can be clicked");
            if (!canvas.IsRoot) continue;
            int canvasButtons = o.GetComponentsInChildren<Button>(includeInactive: true).Count;
            if (canvasButtons > 0 && o.GetComponent<GraphicRaycaster>() is null && o.GetComponent<TrackedDeviceRaycaster>() is null)
                warnings.Add($"{file}: {o.Path}: a canvas with {Count(canvasButtons, "button")} but no GraphicRaycaster or TrackedDeviceRaycaster; pointers cannot reach them");
            if (canvas.RenderMode == CanvasRenderMode.WorldSpace && IsOne(o.Transform.LossyScale))
                warnings.Add($"{file}: {o.Path}: a world-space canvas at scale 1 is one metre per canvas unit; scale {ExpectedWorldCanvasScale} (100 units per metre) is expected");
        }
        return warnings;
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.Transform.Children) Collect(child.SceneObject, into);
    }

    private static bool IsOne(Vector3 s) =>
        MathF.Abs(s.X - 1f) < 1e-4f && MathF.Abs(s.Y - 1f) < 1e-4f && MathF.Abs(s.Z - 1f) < 1e-4f;

    private static string Count(int n, string noun) => n == 1 ? $"1 {noun}" : $"{n} {noun}s";
}
