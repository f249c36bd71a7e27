namespace Tavro.Viewer.App;

/// <summary>
/// Watches the scene's folder (templates and assets included) and reports a change once the files have been quiet
/// for a moment, so an editor's save-in-steps reloads once.
/// </summary>
public sealed class SceneWatcher : IDisposable
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);

    private readonly FileSystemWatcher watcher;
    private long lastChangeTicks;

    public SceneWatcher(string scenePath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(scenePath)) ?? ".";
        watcher = new FileSystemWatcher(folder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
        };
        watcher.Changed += (_, e) => Touch(e.FullPath);
        watcher.Created += (_, e) => Touch(e.FullPath);
        watcher.Renamed += (_, e) => Touch(e.FullPath);
        watcher.Deleted += (_, e) => Touch(e.FullPath);
        watcher.EnableRaisingEvents = true;
    }

    /// <summary>True once after files changed and then stayed quiet; called from the frame loop.</summary>
    public bool TakeChange()
    {
        long last = Interlocked.Read(ref lastChangeTicks);
        if (last == 0 || DateTime.UtcNow.Ticks - last < Quiet.Ticks) return false;
        return Interlocked.CompareExchange(ref lastChangeTicks, 0, last) == last;
    }

    private void Touch(string path)
    {
        // Editors' swap and backup files are not the scene.
        var name = Path.GetFileName(path);
        if (name.StartsWith('.') || name.EndsWith('~') || name.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".swp", StringComparison.Ordinal)) return;
        Interlocked.Exchange(ref lastChangeTicks, DateTime.UtcNow.Ticks);
    }

    public void Dispose() => watcher.Dispose();
}
