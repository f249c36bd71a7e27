using Tavro.Engine.Scene;

namespace Tavro.Engine.Editor;

/// <summary>
/// One filling of the world's marker list: for every active object in scene order, its engine markers and the
/// <c>OnDrawMarkers</c> of each enabled behaviour on it; then <c>OnDrawMarkersSelected</c> of the selection's behaviours.
/// Each behaviour starts its turn with white and identity, so one that forgets to restore them colours nothing else.
/// </summary>
internal static class MarkerPass
{
    public static void Run(World world, MarkerList markers, Dictionary<Behaviour, string> faults, SceneObject? selection, bool engineMarkers)
    {
        markers.Clear();
        foreach (var gone in faults.Keys.Where(b => b.IsDestroyed).ToList()) faults.Remove(gone);
        var all = world.Objects;
        // Markers may create or destroy objects; walk the list as it was.
        var objects = all.ToArray();
        foreach (var o in objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            markers.Source = o;
            if (engineMarkers) EngineMarkers.Draw(markers, o, selected: o == selection);
            foreach (var b in Behaviours(o)) Call(world, markers, faults, b, static x => x.OnDrawMarkers());
        }
        if (selection is { IsDestroyed: false, ActiveInHierarchy: true })
        {
            markers.Source = selection;
            foreach (var b in Behaviours(selection)) Call(world, markers, faults, b, static x => x.OnDrawMarkersSelected());
        }
        markers.Source = null;
        markers.ResetState();
    }

    private static IEnumerable<Behaviour> Behaviours(SceneObject o)
    {
        var components = o.Components;
        var snapshot = components.Count == 1 ? [components[0]] : components.ToArray();
        foreach (var c in snapshot)
        {
            if (c is Behaviour { Enabled: true, IsDestroyed: false } b) yield return b;
        }
    }

    private static void Call(World world, MarkerList markers, Dictionary<Behaviour, string> faults, Behaviour b, Action<Behaviour> moment)
    {
        markers.ResetState();
        // A fault (an unreadable file, a bug) is the editor's to report, once while it repeats frame after frame;
        // the other objects still draw.
        try
        {
            moment(b);
            faults.Remove(b);
        }
        catch (Exception e)
        {
            var text = e.GetType().Name + ": " + e.Message;
            if (faults.TryGetValue(b, out var last) && last == text) return;
            faults[b] = text;
            world.Log.Exception(e, b);
        }
    }
}
