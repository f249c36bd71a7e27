using Tavro.Runtime;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavro.Engine.Platform;
using Tavro.Engine.Scene;
using Tavro.Viewer.Receiver;

using Tavro.Runtime.Tests.Session;
using Tavro.Tests.Kit;

namespace Tavro.Viewer.Tests.Session;

/// <summary>Session records sent over loopback with the real HTTP client to the real receiver (or a bare peer).</summary>
public sealed class SessionUploadTests : IDisposable
{
    private static readonly TimeSpan ShortTimeout = TimeSpan.FromMilliseconds(400);

    private readonly TempFolder folder = new();
    private readonly LineCollector receiverOutput = new();
    private readonly SessionReceiver receiver;

    public SessionUploadTests() => receiver = SessionReceiver.Start(folder.Sub("received"), output: receiverOutput);

    public void Dispose()
    {
        receiver.Dispose();
        folder.Dispose();
    }

    private string DataFolder => folder.Sub("data");

    private (World World, TAVROSaveData Save) Make(string url, bool debug, TimeSpan? timeout = null, string id = "STUDY")
    {
        // As the app does: the service reports to the world it was made for.
        var world = new World(TestWorlds.Options() with
        {
            Platform = new PlatformServices(DataFolder),
            Clock = new FixedClock(new DateTime(2024, 12, 31, 8, 0, 0)),
            Random = new FixedRandom(424242),
        });
        world.Http = new HttpFormService(world, timeout);
        var save = (TAVROSaveData)world.CreateObject("Session").AddComponent(new TAVROSaveData { url = url, ID = id, debug = debug });
        return (world, save);
    }

    private static void Finish(World world)
    {
        Frames.StepUntil(world, () => world.Routines.Count == 0);
        ((HttpFormService)world.Http).Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Success_stores_the_record_at_the_receiver_and_logs_only_with_debug(bool debug)
    {
        var (world, save) = Make(receiver.Url, debug);
        const string data = "Zeit,Raum\r\n0.5,Saal Ñ & co = 1+1\n";

        save.Send(data);
        Finish(world);

        string local = Path.Combine(DataFolder, "STUDY_311224_424242.csv");
        byte[] expected = Encoding.UTF8.GetBytes(data);
        Assert.Equal(expected, File.ReadAllBytes(local));
        Assert.Equal(expected, File.ReadAllBytes(Path.Combine(receiver.Directory, "STUDY_311224_424242.csv")));
        string[] expectedLog = debug
            ? ["Local copy saved: " + local, "File: STUDY_311224_424242.csv", "Characters: " + data.Length, "Upload successful",
               "Stored STUDY_311224_424242.csv (" + expected.Length + " bytes)."]
            : [];
        Assert.Equal(expectedLog, Frames.Messages(world));
    }

    // Both sides apply one rule: what the app names a record, its receiver stores under that name.
    [Theory]
    [InlineData("Study#1", "Study#1_311224_424242.csv")]
    [InlineData("P(1)", "P(1)_311224_424242.csv")]
    [InlineData("a..b", "a..b_311224_424242.csv")]
    [InlineData("../up", "_._up_311224_424242.csv")]
    [InlineData("a/b;c", "a_b_c_311224_424242.csv")]
    [InlineData("CON", "CON_311224_424242.csv")]
    public void The_receiver_stores_every_name_the_app_sends(string id, string stored)
    {
        var (world, save) = Make(receiver.Url, debug: false, id: id);

        save.Send("row");
        Finish(world);

        Assert.Equal(stored, save.FileName);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("row", File.ReadAllText(Path.Combine(receiver.Directory, stored)));
        Assert.Equal("row", File.ReadAllText(Path.Combine(DataFolder, stored)));
    }

    public enum Outage { Refused, ServerError, Stalled }

    [Theory]
    [InlineData(Outage.Refused, true)]
    [InlineData(Outage.Refused, false)]
    [InlineData(Outage.ServerError, true)]
    [InlineData(Outage.ServerError, false)]
    [InlineData(Outage.Stalled, true)]
    [InlineData(Outage.Stalled, false)]
    public void Failed_uploads_log_one_error_line_whatever_debug_says_and_keep_the_local_copy(Outage outage, bool debug)
    {
        using var stalled = outage == Outage.Stalled ? new RawHttpPeer(response: null) : null;
        string url = outage switch
        {
            Outage.Refused => $"http://127.0.0.1:{ClosedPort()}/VR/VRGetData.php",
            Outage.Stalled => stalled!.Url,
            _ => receiver.Url,
        };
        // Only the stall waits for the timeout; a short one elsewhere would race a busy machine.
        var (world, save) = Make(url, debug, outage == Outage.Stalled ? ShortTimeout : TimeSpan.FromSeconds(20));
        if (outage == Outage.ServerError)
            Directory.CreateDirectory(Path.Combine(receiver.Directory, save.FileName)); // the receiver cannot store it

        save.Send("kept,row");
        Finish(world);

        var errors = world.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        var error = Assert.Single(errors);
        switch (outage)
        {
            case Outage.Refused: Assert.StartsWith("Upload failed: Connection refused", error); break;
            case Outage.ServerError: Assert.Equal("Upload failed: HTTP 500 Internal Server Error: The receiver could not store the session record.", error); break;
            case Outage.Stalled: Assert.Equal("Upload failed: Request timed out after 0.4 s.", error); break;
        }
        Assert.Equal(debug ? 4 : 1, world.Log.Entries.Count);
        Assert.DoesNotContain("Upload successful", Frames.Messages(world));
        Assert.Equal("kept,row", File.ReadAllText(Path.Combine(DataFolder, save.FileName)));
    }

    [Fact]
    public void Wire_body_is_the_exact_urlencoded_utf8_form_in_field_order()
    {
        using var peer = new RawHttpPeer("HTTP/1.1 200 OK\r\nContent-Length: 3\r\nConnection: close\r\n\r\nyes");
        var (world, save) = Make(peer.Url, debug: true);

        save.Send("é ü&a=b+c 50%~*\r\nn\n😀");
        Finish(world);

        var (head, body) = Assert.Single(peer.Requests);
        Assert.StartsWith("POST /VR/VRGetData.php HTTP/1.1\r\n", head);
        Assert.Contains("\r\nContent-Type: application/x-www-form-urlencoded\r\n", head + "\r\n");
        Assert.Equal(
            "block_name=STUDY_311224_424242.csv&session_data=%C3%A9+%C3%BC%26a%3Db%2Bc+50%25%7E*%0D%0An%0A%F0%9F%98%80",
            Encoding.ASCII.GetString(body));
        Assert.Equal("yes", Frames.Messages(world)[^1]);
    }

    [Fact]
    public void Two_sends_in_one_frame_post_twice_and_both_succeed()
    {
        var (world, save) = Make(receiver.Url, debug: true);

        save.Send("first");
        save.Send("second");
        Finish(world);

        Assert.Equal("second", File.ReadAllText(Path.Combine(DataFolder, save.FileName)));
        Assert.Equal(2, Frames.Messages(world).Count(m => m == "Upload successful"));
        Assert.Equal(2, receiverOutput.Lines.Count(l => l.Contains("-> 200 Stored " + save.FileName, StringComparison.Ordinal)));
        // They travel side by side, so either may land last; neither is torn.
        Assert.Contains(File.ReadAllText(Path.Combine(receiver.Directory, save.FileName)), new[] { "first", "second" });
    }

    // Any 2xx is a success whose body is logged; anything else fails with its status, however the body reads.
    [Theory]
    [InlineData("201 Created", "made", new[] { "Upload successful", "made" })]
    [InlineData("204 No Content", "", new[] { "Upload successful", "" })]
    [InlineData("404 Not Found", "Stored nothing", new[] { "Upload failed: HTTP 404 Not Found: Stored nothing" })]
    [InlineData("503 Service Unavailable", "ok", new[] { "Upload failed: HTTP 503 Service Unavailable: ok" })]
    [InlineData("200 OK", "ok\u001b[2J\r\nerror: forged", new[] { "Upload successful", "ok\\u001B[2J\\u000D\\u000Aerror: forged" })]
    [InlineData("400 Bad Request", "Refused \u202Egnp.exe\nsecond line", new[] { "Upload failed: HTTP 400 Bad Request: Refused \\u202Egnp.exe" })]
    public void The_status_decides_success(string status, string body, string[] expected)
    {
        using var peer = new RawHttpPeer($"HTTP/1.1 {status}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}");
        var (world, save) = Make(peer.Url, debug: true);

        save.Send("row");
        Finish(world);

        Assert.Equal(expected, Frames.Messages(world)[3..]);
    }

    [Fact]
    public void A_huge_answer_is_logged_cut_short()
    {
        string body = new string('z', 200_000);
        using var peer = new RawHttpPeer($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");
        var (world, save) = Make(peer.Url, debug: true);

        save.Send("row");
        Finish(world);

        Assert.Equal("Upload successful", Frames.Messages(world)[^2]);
        Assert.Equal(64 * 1024, Frames.Messages(world)[^1].Length);
    }

    [Fact]
    public void A_redirect_is_a_failure_not_a_silent_get()
    {
        using var peer = new RawHttpPeer("HTTP/1.1 302 Found\r\nLocation: /elsewhere\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        var (world, save) = Make(peer.Url, debug: false);

        save.Send("row");
        Finish(world);

        Assert.Equal(["Upload failed: HTTP 302 Found (redirect to /elsewhere not followed)"], Frames.Messages(world));
        Assert.Single(peer.Requests);
    }

    [Fact]
    public void A_url_that_is_not_http_fails_the_upload_without_throwing()
    {
        var (world, save) = Make("ftp://example.org/VR/VRGetData.php", debug: false);

        save.Send("row");
        Finish(world);

        Assert.Equal(["Upload failed: Not an http or https address: \"ftp://example.org/VR/VRGetData.php\"."], Frames.Messages(world));
    }

    [Theory]
    [InlineData("ftp://study:s3cret@example.org/VR/VRGetData.php", "ftp://***@example.org/VR/VRGetData.php")]
    [InlineData("ftp://example.org/x", "ftp://example.org/x")]
    [InlineData("not a url", "not a url")]
    public void A_password_in_a_refused_address_is_not_logged(string url, string shown)
    {
        Assert.Equal(shown, HttpFormService.WithoutCredentials(url));
    }

    private static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
