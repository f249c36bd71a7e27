using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavro.Engine.Platform;
using Tavro.Engine.Scene;
using WebRequest = Tavro.Engine.Platform.WebRequest;

namespace Tavro.Runtime.Tests.Session;

/// <summary>A fresh folder under the system's temp folder, removed afterwards; never the user's data folder.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => System.IO.Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tavro-tests-" + Guid.NewGuid().ToString("N"));

    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Every file under the folder, relative, sorted.</summary>
    public string[] Files() =>
        System.IO.Directory.GetFiles(Path, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(Path, f)).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        try { System.IO.Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Random numbers that answer a chosen integer and remember what was asked.</summary>
internal sealed class FixedRandom(int answer) : RandomSource(1)
{
    public List<(int Min, int Max)> Asked { get; } = new();

    public override int Range(int min, int max)
    {
        Asked.Add((min, max));
        return answer;
    }
}

/// <summary>An HTTP service that records posts and completes each on the next frame as told.</summary>
internal sealed class RecordingHttp(World? world = null) : IHttpService
{
    public World? World { get; set; } = world;

    public List<(string Url, KeyValuePair<string, string>[] Fields)> Posts { get; } = new();

    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        Posts.Add((url, fields.ToArray()));
        var request = new WebRequest(url);
        World!.Post(() => request.Complete(true, 200, "", "ok"));
        return request;
    }
}

internal static class Frames
{
    /// <summary>Steps the world at 60 frames a second until <paramref name="done"/>, for at most <paramref name="seconds"/> of wall time.</summary>
    public static void StepUntil(World world, Func<bool> done, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "The world did not get there in time.");
            world.Step(1 / 60f);
            if (!done()) Thread.Sleep(1);
        }
    }

    /// <summary>The world's log messages, oldest first.</summary>
    public static string[] Messages(World world) => world.Log.Entries.Select(e => e.Message).ToArray();
}

/// <summary>A text writer that many threads may write lines to while a test reads them.</summary>
internal sealed class LineCollector : TextWriter
{
    private readonly ConcurrentQueue<string> lines = new();
    private readonly StringBuilder partial = new();

    public override Encoding Encoding => Encoding.UTF8;

    public string[] Lines => lines.ToArray();

    public override void Write(char value)
    {
        lock (partial)
        {
            if (value == '\n')
            {
                lines.Enqueue(partial.ToString().TrimEnd('\r'));
                partial.Clear();
            }
            else partial.Append(value);
        }
    }

    public override void WriteLine(string? value)
    {
        lock (partial)
        {
            foreach (var line in (partial + (value ?? "")).Split('\n')) lines.Enqueue(line);
            partial.Clear();
        }
    }
}

/// <summary>
/// A bare HTTP peer on loopback that keeps each request's bytes, and either answers with a fixed
/// response or never answers at all (a stalled server).
/// </summary>
internal sealed class RawHttpPeer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string? response;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> held = new();

    public RawHttpPeer(string? response)
    {
        this.response = response;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}{TAVROSaveData.UploadPath}";

    /// <summary>Each request as (head, body), the head's lines as sent.</summary>
    public ConcurrentQueue<(string Head, byte[] Body)> Requests { get; } = new();

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            lock (held) held.Add(client);
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var bytes = new List<byte>();
            var buffer = new byte[8192];
            int headEnd = -1;
            while (headEnd < 0)
            {
                int n = await stream.ReadAsync(buffer, stop.Token);
                if (n == 0) return;
                bytes.AddRange(buffer.AsSpan(0, n));
                headEnd = IndexOfBlankLine(bytes);
            }
            string head = Encoding.ASCII.GetString(bytes.ToArray(), 0, headEnd);
            int length = head.Split("\r\n").Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                .Select(l => int.Parse(l["Content-Length:".Length..].Trim())).FirstOrDefault();
            while (bytes.Count < headEnd + 4 + length)
            {
                int n = await stream.ReadAsync(buffer, stop.Token);
                if (n == 0) break;
                bytes.AddRange(buffer.AsSpan(0, n));
            }
            Requests.Enqueue((head, bytes.Skip(headEnd + 4).Take(length).ToArray()));
            if (response is null) return; // Stalled: keep the connection open and say nothing.
            await stream.WriteAsync(Encoding.UTF8.GetBytes(response), stop.Token);
            client.Close();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
    }

    private static int IndexOfBlankLine(List<byte> bytes)
    {
        for (int i = 0; i + 3 < bytes.Count; i++)
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held) foreach (var c in held) c.Dispose();
    }
}
