using Tavro.Engine.Platform;

namespace Tavro.Viewer.Receiver;

/// <summary>
/// Streams a field value into a hidden temporary file beside its final place; only <see cref="Commit"/> puts it
/// there, so an upload cut off half-way never replaces the copy that was stored before.
/// </summary>
internal sealed class TempFileSink(string folder) : IFormValueSink, IDisposable
{
    private FileStream? stream;
    private string? path;

    /// <summary>Decoded bytes written so far.</summary>
    public long Length { get; private set; }

    public string? Refusal { get; private set; }

    public bool Write(ReadOnlySpan<byte> bytes)
    {
        try
        {
            Open().Write(bytes);
            Length += bytes.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refusal = "The receiver could not store the session record.";
            StoreError = e;
            return false;
        }
    }

    /// <summary>A write to the disk that failed, for the console (the client only hears that storing failed).</summary>
    public Exception? StoreError { get; private set; }

    public bool End()
    {
        // An empty value is an empty file.
        try { Open(); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refusal = "The receiver could not store the session record.";
            StoreError = e;
            return false;
        }
    }

    /// <summary>Flushes the file to disk and moves it over <paramref name="target"/> in one step.</summary>
    public void Commit(string target)
    {
        var file = Open();
        file.Flush(flushToDisk: true);
        file.Dispose();
        stream = null;
        File.Move(path!, target, overwrite: true);
        path = null;
    }

    private FileStream Open()
    {
        if (stream is not null) return stream;
        path = Path.Combine(folder, PlatformServices.TempPrefix + Guid.NewGuid().ToString("N") + ".tmp");
        stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 64 * 1024);
        return stream;
    }

    /// <summary>Removes the temporary file unless it was committed.</summary>
    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
        if (path is null) return;
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        path = null;
    }
}
