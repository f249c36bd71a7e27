using Tavro.Engine.Scene;

namespace Tavro.Engine.Serialization;

public sealed partial class SceneLoader
{
    /// <summary>
    /// When set, a fault that the rest of the file can be loaded past (a missing asset or template, a dangling reference,
    /// an event entry that cannot be bound, an unknown component, field or key) is handed here instead of refusing the
    /// file, and loading goes on without that value. For checking a scene whole; the app's loads leave it empty.
    /// </summary>
    public Action<SceneFileException>? Problems { get; init; }

    /// <summary>When set, records where each object, component and author-set value of the load was written.</summary>
    public SceneSources? Sources { get; init; }

    /// <summary>
    /// The keys of the file being loaded, always strict: a document with others is some other kind of JSON file, not a
    /// scene with a few faults, even when problems are being collected.
    /// </summary>
    private static void CheckSceneKeys(SObject scene, FileContext file)
    {
        foreach (var (key, value) in scene.Members)
        {
            if (Array.IndexOf(SceneKeys, key) < 0)
                throw file.Error(value, $"unknown key '{key}' (expected one of {string.Join(", ", SceneKeys)})");
        }
    }

    /// <summary>Reports a fault to <see cref="Problems"/>, or raises it when no one collects them.</summary>
    private void Fault(SceneFileException problem)
    {
        if (Problems is null) throw problem;
        Problems(problem);
    }

    /// <summary>Runs the queued value assignments; a fault in one is reported and the others still run, when collecting.</summary>
    private void RunAssignments()
    {
        for (int i = 0; i < assignments.Count; i++)
        {
            if (Problems is null) { assignments[i](); continue; }
            try { assignments[i](); }
            catch (SceneFileException e) { Problems(e); }
        }
    }

    private void RecordSource(object what, FileContext file, SNode node) => Sources?.Add(what, new SceneSource(file.Shown, node.Line, node.Path));

    private void RecordSource(Component component, string member, FileContext file, SNode node) =>
        Sources?.Add(component, member, new SceneSource(file.Shown, node.Line, node.Path));
}
