using Tavro.Runtime;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Tavro.Viewer.Receiver;

using Tavro.Runtime.Tests.Session;

namespace Tavro.Viewer.Tests.Session;

/// <summary>What the receiver refuses, and its command line.</summary>
public sealed class SessionReceiverTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly SessionReceiver receiver;
    private readonly HttpClient client = new();

    public SessionReceiverTests() => receiver = SessionReceiver.Start(folder.Sub("received"), limits: new ReceiverLimits { MaxBodyBytes = 1000 });

    public void Dispose()
    {
        client.Dispose();
        receiver.Dispose();
        folder.Dispose();
    }

    private string Root => receiver.Url[..^TAVROSaveData.UploadPath.Length];

    public static TheoryData<string, string, string, string?, HttpStatusCode> Refused => new()
    {
        { "GET", "/VR/VRGetData.php", "", null, HttpStatusCode.MethodNotAllowed },
        { "PUT", "/VR/VRGetData.php", "block_name=a.csv&session_data=x", "application/x-www-form-urlencoded", HttpStatusCode.MethodNotAllowed },
        { "POST", "/other.php", "block_name=a.csv&session_data=x", "application/x-www-form-urlencoded", HttpStatusCode.NotFound },
        { "POST", "/vr/vrgetdata.php", "block_name=a.csv&session_data=x", "application/x-www-form-urlencoded", HttpStatusCode.NotFound },
        { "POST", "/VR/VRGetData.php", "block_name=a.csv&session_data=x", "text/plain", HttpStatusCode.UnsupportedMediaType },
        { "POST", "/VR/VRGetData.php", "session_data=x", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest },
        { "POST", "/VR/VRGetData.php", "block_name=a.csv", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest },
        { "POST", "/VR/VRGetData.php", "block_name=a.csv&block_name=b.csv&session_data=x", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest },
        { "POST", "/VR/VRGetData.php", "block_name=..%2Fescape.csv&session_data=x", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest },
        { "POST", "/VR/VRGetData.php", "block_name=sub%2Fa.csv&session_data=x", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest },
        { "POST", "/VR/VRGetData.php", "block_name=a%5Cb.csv&session_data=x", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest },
        { "POST", "/VR/VRGetData.php", "block_name=.hidden&session_data=x", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest },
        { "POST", "/VR/VRGetData.php", "block_name=&session_data=x", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest },
        { "POST", "/VR/VRGetData.php", "block_name=a%00.csv&session_data=x", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest },
        { "POST", "/VR/VRGetData.php", "block_name=a%3B+rm.csv&session_data=x", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest },
        { "POST", "/VR/VRGetData.php", "block_name=-rf&session_data=x", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest },
        { "POST", "/VR/VRGetData.php", "block_name=CON&session_data=x", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest },
        { "POST", "/VR/VRGetData.php", "block_name=nul.csv&session_data=x", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest },
        { "POST", "/VR/VRGetData.php", "block_name=Lpt9+.txt&session_data=x", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest },
        { "POST", "/VR/VRGetData.php", "block_name=" + Han(84) + ".csv&session_data=x", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest },
        { "POST", "/VR/VRGetData.php", "block_name=" + new string('a', 121) + "&session_data=x", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest },
        { "POST", "/VR/VRGetData.php", "block_name=a%1B%5B2J.csv&session_data=x", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest },
        { "POST", "/VR/VRGetData.php", "block_name=a.csv&session_data=%zz", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest },
        { "POST", "/VR/VRGetData.php", "block_name=%FF.csv&session_data=x", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest },
        { "POST", "/VR/VRGetData.php", "block_name=a.csv&session_data=" + new string('x', 1000), "application/x-www-form-urlencoded", HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Refuses_anything_but_a_well_formed_upload_and_stores_nothing(string method, string path, string body, string? contentType, HttpStatusCode status)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), Root + path);
        if (contentType is not null)
        {
            request.Content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }

        using var response = await client.SendAsync(request);

        Assert.Equal(status, response.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(await response.Content.ReadAsStringAsync()), "a refusal says why");
        Assert.Empty(folder.Files());
    }

    [Fact]
    public async Task Stores_the_decoded_bytes_under_block_name_and_answers_briefly()
    {
        using var content = new FormUrlEncodedContent([new("block_name", "Ünï 1_2-3.csv"), new("session_data", "a+b & c\r\n")]);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded; charset=utf-8");

        using var response = await client.PostAsync(receiver.Url, content);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("Stored Ünï 1_2-3.csv (9 bytes).", await response.Content.ReadAsStringAsync());
        Assert.Equal("a+b & c\r\n"u8.ToArray(), File.ReadAllBytes(Path.Combine(receiver.Directory, "Ünï 1_2-3.csv")));
    }

    /// <summary>"漢" repeated, percent-encoded: three bytes of UTF-8 each.</summary>
    private static string Han(int count) => string.Concat(Enumerable.Repeat("%E6%BC%A2", count));

    // Names at the edges of what is stored; the longest fills the file system's 255-byte name limit
    // nearly whole, which the temporary file of the write must not exceed either.
    [Theory]
    [InlineData("a-b.csv")]
    [InlineData("CONSOLE.csv")]
    [InlineData("x.con")]
    [InlineData("Study#1_010101_123456.csv")]
    [InlineData("P(1)_010101_123456.csv")]
    [InlineData("a..b.csv")]
    [InlineData("a+b,c@d=e.csv")]
    [InlineData("漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢漢.csv")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public async Task Stores_names_at_the_edges_of_the_rules(string name)
    {
        using var content = new FormUrlEncodedContent([new("block_name", name), new("session_data", "x")]);

        using var response = await client.PostAsync(receiver.Url, content);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal([Path.Combine("received", name)], folder.Files());
    }

    [Fact]
    public async Task Console_names_the_sender_a_replaced_copy_and_a_refused_name_without_passing_on_control_characters()
    {
        var output = new LineCollector();
        using var logged = SessionReceiver.Start(folder.Sub("logged"), output: output);
        async Task Post(string name)
        {
            using var content = new FormUrlEncodedContent([new("block_name", name), new("session_data", "x")]);
            using var response = await client.PostAsync(logged.Url, content);
        }

        await Post("S_1.csv");
        await Post("S_1.csv");
        await Post("../\u001b[2J\nforged \"line\"");

        var lines = output.Lines;
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^\d\d:\d\d:\d\d 127\.0\.0\.1 POST /VR/VRGetData\.php -> 200 Stored S_1\.csv \(1 bytes\)\.$", lines[0]);
        Assert.EndsWith(" -> 200 Stored S_1.csv (1 bytes). [replaced the earlier copy]", lines[1]);
        Assert.Contains(" -> 400 Refused block_name: ", lines[2]);
        Assert.EndsWith(" [block_name \"../\\u001B[2J\\u000Aforged \\\"line\\\"\"]", lines[2]);
    }

    [Theory]
    [InlineData(new[] { "--port" }, "--port needs a value.")]
    [InlineData(new[] { "--port", "0" }, "--port takes a number from 1 to 65535, not \"0\".")]
    [InlineData(new[] { "--port", "70000" }, "--port takes a number from 1 to 65535, not \"70000\".")]
    [InlineData(new[] { "--port", "-1" }, "--port takes a number from 1 to 65535, not \"-1\".")]
    [InlineData(new[] { "--dir", "" }, "--dir needs a value.")]
    [InlineData(new[] { "--verbose" }, "Unknown option \"--verbose\".")]
    public void Bad_arguments_exit_with_2_and_say_why(string[] args, string message)
    {
        var output = new StringWriter();
        Assert.Equal(2, SessionReceiver.Run(args, output));
        Assert.StartsWith(message + Environment.NewLine + "Usage: tavro receive", output.ToString());
    }

    [Fact]
    public void Options_default_to_loopback_the_shared_port_and_a_sessions_folder()
    {
        var options = ReceiverOptions.Parse(["receive"], out var error);
        Assert.Null(error);
        Assert.Equal(new ReceiverOptions("127.0.0.1", TAVROSaveData.DefaultReceiverPort, "sessions", false), options);
        Assert.Equal(new ReceiverOptions("0.0.0.0", 9000, "/tmp/x", false), ReceiverOptions.Parse(["--host", "0.0.0.0", "--port", "9000", "--dir", "/tmp/x"], out _));
    }

    [Fact]
    public async Task Run_receives_until_cancelled()
    {
        int port = FreePort();
        string dir = folder.Sub("cli");
        var output = new LineCollector();
        using var stop = new CancellationTokenSource();
        var run = Task.Run(() => SessionReceiver.Run(["receive", "--port", port.ToString(), "--dir", dir], output, stop.Token));
        string url = $"http://127.0.0.1:{port}/VR/VRGetData.php";
        for (int i = 0; i < 500 && !output.Lines.Contains("Receiving session records at " + url); i++) await Task.Delay(10);

        using var content = new FormUrlEncodedContent([new("block_name", "CLI_010101_123456.csv"), new("session_data", "x")]);
        using var response = await client.PostAsync(url, content);
        stop.Cancel();

        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("x", File.ReadAllText(Path.Combine(dir, "CLI_010101_123456.csv")));
        Assert.Contains("Storing them in " + dir, output.Lines);
        Assert.Equal("Stopped.", output.Lines[^1]);
    }

    [Fact]
    public void A_taken_port_exits_with_1()
    {
        var output = new StringWriter();
        Assert.Equal(1, SessionReceiver.Run(["--port", receiver.Port.ToString(), "--dir", folder.Sub("other")], output));
        Assert.StartsWith($"Cannot receive on 127.0.0.1:{receiver.Port}: ", output.ToString());
    }

    private static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
