/*
 * Serves one file held in memory to whatever asks on a loopback port. The constructor reads the
 * file, picks a port, starts the listener and then the Serve loop, which counts a request and
 * hands it to Answer on another task. Dispose stops the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Tavro.Engine.Tests.Media;

/// <summary>Serves one file over HTTP on 127.0.0.1 with byte ranges, as a web server streams a video; records each request.</summary>
internal sealed class LoopbackFileServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly byte[] content;
    private readonly Task loop;

    public LoopbackFileServer(string file, string name)
    {
        content = File.ReadAllBytes(file);
        Port = FreePort();
        Url = $"http://127.0.0.1:{Port}/{name}";
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        // Started last: Serve returns at once when the listener is not listening yet.
        loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string Url { get; }

    /// <summary>
    /// A field and not a property, because Interlocked.Increment needs a reference to it; the loop
    /// writes it while a test reads.
    /// </summary>
    public int Requests;

    /// <summary>A port that nothing listens on right now.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose a free port, which is read back once the probe has
        // started.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            Interlocked.Increment(ref Requests);
            // Not awaited, so a client that reads slowly does not hold up the next request.
            _ = Task.Run(() => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            // Both ends are inclusive, as in HTTP ranges. For a file of 1000 bytes, "bytes=200-"
            // gives 200 to 999 and a length of 800; "bytes=0-4999" is cut to 0 to 999.
            long from = 0, to = content.Length - 1;
            var range = context.Request.Headers["Range"];
            if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal))
            {
                var parts = range["bytes=".Length..].Split('-');
                from = long.Parse(parts[0]);
                if (parts.Length > 1 && parts[1].Length > 0) to = System.Math.Min(long.Parse(parts[1]), to);
                response.StatusCode = 206;
                response.Headers["Content-Range"] = $"bytes {from}-{to}/{content.Length}";
            }
            response.ContentType = "video/mp4";
            response.Headers["Accept-Ranges"] = "bytes";
            response.ContentLength64 = to - from + 1;
            // HEAD gets the same headers, length included, but no body.
            if (context.Request.HttpMethod != "HEAD") response.OutputStream.Write(content, (int)from, (int)(to - from + 1));
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The player let go of the stream mid-answer, as players do when they seek or stop.
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        // Stop makes the pending GetContextAsync throw, which Serve takes as its end; the wait is
        // bounded so that disposal cannot hang.
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
