using System.Diagnostics;
using System.Net;
using System.Text;
using Tavro.Runtime.Tests.Session;

namespace Tavro.Viewer.Tests.Session;

/// <summary>
/// Many large uploads at once, to a receiver in a process of its own so that its peak memory is its alone: the
/// bodies are streamed to disk, so the peak stays far below what the bodies add up to.
/// </summary>
public sealed class ReceiverMemoryTests : IDisposable
{
    private const int Uploads = 20;
    private const int BodyBytes = 24 * 1024 * 1024;

    // The receiver's own start-up takes some tens of MB; the 480 MB of bodies must add little to it.
    private const long PeakLimitBytes = 200L * 1024 * 1024;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task Twenty_concurrent_large_uploads_are_stored_whole_under_a_memory_cap()
    {
        if (!File.Exists("/proc/self/status")) return; // the peak is read from Linux's process status
        string dir = folder.Sub("received");
        int port = FreePort();
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "tavro.dll"), "receive", "--port", port.ToString(), "--dir", dir])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        try
        {
            string? line;
            while ((line = await process.StandardOutput.ReadLineAsync()) is not null && !line.StartsWith("Press Ctrl+C", StringComparison.Ordinal)) { }
            Assert.NotNull(line);
            _ = process.StandardOutput.ReadToEndAsync();

            using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
            string url = $"http://127.0.0.1:{port}/VR/VRGetData.php";
            var sends = Enumerable.Range(0, Uploads).Select(async i =>
            {
                using var content = new StreamContent(new FormStream("BIG_" + i + ".csv", BodyBytes));
                content.Headers.ContentType = new("application/x-www-form-urlencoded");
                using var response = await http.PostAsync(url, content);
                return response.StatusCode;
            });
            var statuses = await Task.WhenAll(sends);

            long peak = PeakResidentBytes(process.Id);
            Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
            for (int i = 0; i < Uploads; i++) Assert.Equal(BodyBytes, new FileInfo(Path.Combine(dir, "BIG_" + i + ".csv")).Length);
            Assert.True(peak < PeakLimitBytes, $"the receiver's peak was {peak / (1024 * 1024)} MB for {Uploads * (BodyBytes / (1024 * 1024))} MB of uploads");
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            await process.WaitForExitAsync();
        }
    }

    private static long PeakResidentBytes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
            return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0]) * 1024;
        }
        throw new InvalidOperationException("no VmHWM line");
    }

    private static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>A form body made on the fly: the sender holds no more of it in memory than the receiver should.</summary>
    private sealed class FormStream(string name, long dataBytes) : Stream
    {
        private readonly byte[] head = Encoding.ASCII.GetBytes("block_name=" + name + "&session_data=");
        private long position;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => head.Length + dataBytes;
        public override long Position { get => position; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = 0;
            while (n < count && position < Length)
            {
                buffer[offset + n++] = position < head.Length ? head[position] : (byte)'a' ;
                position++;
            }
            return n;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
