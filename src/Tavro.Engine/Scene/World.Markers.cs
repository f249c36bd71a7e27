using Tavro.Engine.Editor;

namespace Tavro.Engine.Scene;

public sealed partial class World
{
    /// <summary>The editor's marker list; filled by <see cref="DrawMarkers"/>, read by the Viewer and by tests.</summary>
    public MarkerList Markers { get; } = new();

    // The last fault of each behaviour's marker moment, so one that fails every frame is reported once.
    private readonly Dictionary<Behaviour, string> markerFaults = new();

    /// <summary>
    /// Runs the marker pass: every active object's engine markers (when <paramref name="engineMarkers"/>) and its enabled
    /// behaviours' <c>OnDrawMarkers</c>, then <c>OnDrawMarkersSelected</c> for <paramref name="selection"/>. Returns <see cref="Markers"/>.
    /// </summary>
    public MarkerList DrawMarkers(SceneObject? selection = null, bool engineMarkers = true)
    {
        using var scope = Enter();
        MarkerPass.Run(this, Markers, markerFaults, selection, engineMarkers);
        return Markers;
    }
}
