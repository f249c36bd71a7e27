using System.Text;

namespace Tavro.Engine.Platform;

/// <summary>The app's persistent data folder and whole-file text I/O.</summary>
public sealed class PlatformServices
{
    /// <summary>How the temporary file of a write in progress (or cut short by a crash) is named: hidden, then a fresh id.</summary>
    public const string TempPrefix = ".tavro-write-";

    private string persistentDataPath;
    private bool made;

    public PlatformServices(string? persistentDataPath = null) =>
        this.persistentDataPath = persistentDataPath ?? DefaultDataPath();

    /// <summary>The per-app writable folder; made on first use.</summary>
    public string PersistentDataPath
    {
        get
        {
            if (!made)
            {
                // Callers write straight into it; a folder that cannot be made shows up as their write's error.
                try { Directory.CreateDirectory(persistentDataPath); made = true; }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            return persistentDataPath;
        }
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            persistentDataPath = value;
            made = false;
        }
    }

    /// <summary>"$XDG_DATA_HOME/tavro", else "~/.local/share/tavro", or the TAVRO_DATA_DIR setting when given.</summary>
    public static string DefaultDataPath()
    {
        var overridden = Environment.GetEnvironmentVariable("TAVRO_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(overridden)) return overridden;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) ? xdg : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(root, "tavro");
    }

    public string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>
    /// Removes the temporary files of writes cut short (a kill mid-write) from <paramref name="folder"/>: those last
    /// written before <paramref name="startedAt"/>, so a write in progress in another running process is left alone.
    /// Returns how many were removed.
    /// </summary>
    public static int RemoveLeftovers(string folder, DateTime startedAt)
    {
        int removed = 0;
        IEnumerable<string> candidates;
        try { candidates = Directory.EnumerateFiles(folder, TempPrefix + "*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        try
        {
            foreach (var path in candidates)
            {
                try
                {
                    if (File.GetLastWriteTimeUtc(path) >= startedAt.ToUniversalTime()) continue;
                    File.Delete(path);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>
    /// Writes UTF-8 without a byte-order mark through a temporary file in the same folder that is
    /// flushed to disk and then moved over the target, so a crash never leaves a truncated file.
    /// </summary>
    public void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text));
    }

    /// <summary>Writes <paramref name="bytes"/> as a whole, through the same flushed temporary file as <see cref="WriteAllText"/>.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        // A fixed-length temporary name: one built from the target's name would pass the file system's
        // name limit (255 bytes) before the target does, and fail writes whose target name fits.
        var temp = System.IO.Path.Combine(folder, TempPrefix + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
