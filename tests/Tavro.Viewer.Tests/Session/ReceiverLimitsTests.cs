using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavro.Runtime.Tests.Session;
using Tavro.Viewer.Receiver;

namespace Tavro.Viewer.Tests.Session;

/// <summary>
/// The receiver against broken and hostile senders, over raw loopback sockets: a record is replaced only by a
/// complete upload, and slow or stalled senders are cut off.
/// </summary>
public sealed class ReceiverLimitsTests : IDisposable
{
    private static readonly ReceiverLimits Short = new()
    {
        HeadersTimeout = TimeSpan.FromSeconds(1),
        MinBodyBytesPerSecond = 200,
        MinBodyRateGrace = TimeSpan.FromSeconds(1.5),
    };

    private readonly TempFolder folder = new();
    private readonly LineCollector console = new();
    private readonly SessionReceiver receiver;

    public ReceiverLimitsTests() => receiver = SessionReceiver.Start(folder.Sub("received"), output: console, limits: Short);

    public void Dispose()
    {
        receiver.Dispose();
        folder.Dispose();
    }

    private string StoredPath => Path.Combine(receiver.Directory, "R_1.csv");

    private const string Head = "POST /VR/VRGetData.php HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\n";

    /// <summary>Sends <paramref name="request"/>, ends the sending side unless told not to, and returns all the receiver answered.</summary>
    private async Task<string> SendAndHalfClose(string request, bool halfClose = true)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, receiver.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        if (halfClose) client.Client.Shutdown(SocketShutdown.Send);
        return await ReadToEnd(stream);
    }

    private static async Task<string> ReadToEnd(NetworkStream stream)
    {
        using var answer = new MemoryStream();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try { await stream.CopyToAsync(answer, deadline.Token); }
        catch (IOException) { } // a reset after the answer is still an end
        return Encoding.UTF8.GetString(answer.ToArray());
    }

    private async Task StoreGoodCopy()
    {
        using var http = new HttpClient();
        using var content = new FormUrlEncodedContent([new("block_name", "R_1.csv"), new("session_data", "good")]);
        using var response = await http.PostAsync(receiver.Url, content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    private void AssertOnlyTheGoodCopy()
    {
        Assert.Equal("good", File.ReadAllText(StoredPath));
        Assert.Equal([Path.Combine("received", "R_1.csv")], folder.Files());
    }

    private static string Chunk(string text) => text.Length.ToString("x") + "\r\n" + text + "\r\n";

    public static TheoryData<string, string> CutShort => new()
    {
        // The last chunk (0) never comes: the sender died mid-upload.
        { "chunked, no last chunk", Head + "Transfer-Encoding: chunked\r\n\r\n" + Chunk("block_name=R_1.csv&session_da") + Chunk("ta=partial") },
        // Cut inside a chunk.
        { "chunked, cut in a chunk", Head + "Transfer-Encoding: chunked\r\n\r\n40\r\nblock_name=R_1.csv&session_data=part" },
        // Fewer bytes than announced.
        { "short Content-Length", Head + "Content-Length: 100\r\n\r\nblock_name=R_1.csv&session_data=partial" },
    };

    // A sender that closes its side has gone (Kestrel takes its FIN as the end of the connection), so it hears
    // nothing back; the console says what happened and the earlier copy stays.
    [Theory]
    [MemberData(nameof(CutShort))]
    public async Task An_upload_cut_short_keeps_the_earlier_copy(string what, string request)
    {
        await StoreGoodCopy();

        string answer = await SendAndHalfClose(request);

        Assert.True(answer.Length == 0 || answer.StartsWith("HTTP/1.1 400 ", StringComparison.Ordinal), what + " answered: " + answer);
        await WaitForLines(2);
        Assert.Contains(" -> 400 The upload was cut short", console.Lines[^1]);
        Assert.EndsWith("[nothing stored]", console.Lines[^1]);
        AssertOnlyTheGoodCopy();
    }

    [Fact]
    public async Task A_complete_chunked_upload_replaces_the_copy()
    {
        await StoreGoodCopy();

        string answer = await SendAndHalfClose(Head + "Connection: close\r\nTransfer-Encoding: chunked\r\n\r\n" +
                                               Chunk("block_name=R_1.csv&session_da") + Chunk("ta=newer") + "0\r\n\r\n", halfClose: false);

        Assert.StartsWith("HTTP/1.1 200 ", answer);
        await WaitForLines(2);
        Assert.Contains(" -> 200 Stored R_1.csv (5 bytes). [replaced the earlier copy]", console.Lines[^1]);
        Assert.Equal("newer", File.ReadAllText(StoredPath));
    }

    // A sender that stays connected but stops short of its Content-Length, or trickles, is timed out with 408.
    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    public async Task A_body_that_stalls_or_trickles_below_the_minimum_rate_is_cut_off_with_408(int trickleMs)
    {
        await StoreGoodCopy();
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, receiver.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(Head + "Content-Length: 10000\r\n\r\nblock_name=R_1.csv&session_data="));
        using var stop = new CancellationTokenSource();
        var trickle = trickleMs == 0 ? Task.CompletedTask : Task.Run(async () =>
        {
            // A few bytes a second, far below the 200 the receiver asks for.
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await stream.WriteAsync("x"u8.ToArray(), stop.Token);
                    await Task.Delay(trickleMs, stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
        });

        string answer = await ReadToEnd(stream);
        stop.Cancel();
        await trickle;

        Assert.StartsWith("HTTP/1.1 408 ", answer);
        Assert.Contains("The upload was cut short", answer);
        AssertOnlyTheGoodCopy();
    }

    [Fact]
    public async Task A_sender_that_never_finishes_its_headers_is_cut_off()
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, receiver.Port);
        var stream = client.GetStream();
        await stream.WriteAsync("POST /VR/VRGetData.php HTTP/1.1\r\nHost: x\r\n"u8.ToArray());

        // Without the limit this read would wait for ever (the deadline of ReadToEnd is 30 s, the limit 1 s).
        var clock = Stopwatch.StartNew();
        string answer = await ReadToEnd(stream);

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(25), "the connection was closed by the header timeout, not by the test's deadline");
        Assert.True(answer.Length == 0 || answer.StartsWith("HTTP/1.1 408 ", StringComparison.Ordinal), answer);
        Assert.Empty(folder.Files());
    }

    [Fact]
    public async Task Many_connections_left_open_do_not_stop_a_later_upload()
    {
        var idle = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 50; i++)
            {
                var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, receiver.Port);
                idle.Add(c);
            }
            await StoreGoodCopy();
            Assert.Equal("good", File.ReadAllText(StoredPath));
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }
    }

    private async Task WaitForLines(int count)
    {
        for (int i = 0; i < 500 && console.Lines.Length < count; i++) await Task.Delay(10);
    }
}
