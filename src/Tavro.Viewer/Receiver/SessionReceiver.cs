using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Tavro.Engine.Platform;
using Tavro.Runtime;

namespace Tavro.Viewer.Receiver;

/// <summary>
/// The study server's side of the session upload, for running studies on one's own machine:
/// accepts form posts to the upload path and stores each record as a file named after its block_name.
/// </summary>
public sealed class SessionReceiver : IDisposable
{
    /// <summary>Generous for hours of per-frame rows, small enough that nobody fills the disk by accident.</summary>
    public const long DefaultMaxBodyBytes = 64L * 1024 * 1024;

    private const int FreePortAttempts = 10;

    private readonly HttpListener listener;
    private readonly TextWriter output;
    private readonly long maxBodyBytes;
    private readonly Task loop;
    private readonly CancellationTokenSource stopping = new();
    private int stopped;

    private SessionReceiver(HttpListener listener, string host, int port, string directory, TextWriter output, long maxBodyBytes)
    {
        this.listener = listener;
        this.output = output;
        this.maxBodyBytes = maxBodyBytes;
        Host = host;
        Port = port;
        Directory = directory;
        loop = Task.Run(AcceptLoopAsync);
    }

    public string Host { get; }

    public int Port { get; }

    /// <summary>The absolute folder the records land in.</summary>
    public string Directory { get; }

    /// <summary>The address to post records to.</summary>
    public string Url => "http://" + UrlHost(Host) + ":" + Port.ToString(CultureInfo.InvariantCulture) + TAVROSaveData.UploadPath;

    /// <summary>Starts listening; port 0 takes a free port. Throws <see cref="HttpListenerException"/> when the address cannot be had.</summary>
    public static SessionReceiver Start(string directory, int port = 0, string host = ReceiverOptions.DefaultHost,
        TextWriter? output = null, long maxBodyBytes = DefaultMaxBodyBytes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBodyBytes);
        string folder = Path.GetFullPath(directory);
        System.IO.Directory.CreateDirectory(folder);
        var writer = TextWriter.Synchronized(output ?? TextWriter.Null);

        for (int attempt = 0; ; attempt++)
        {
            int chosen = port != 0 ? port : FreeLoopbackPort();
            var listener = new HttpListener();
            foreach (var prefix in Prefixes(host, chosen)) listener.Prefixes.Add(prefix);
            try
            {
                listener.Start();
                return new SessionReceiver(listener, host, chosen, folder, writer, maxBodyBytes);
            }
            catch (HttpListenerException) when (port == 0 && attempt < FreePortAttempts)
            {
                // Someone took the free port between looking and listening; try another.
                listener.Close();
            }
            catch
            {
                listener.Close();
                throw;
            }
        }
    }

    /// <summary>Runs <c>tavro receive</c> until Ctrl+C or SIGTERM; the exit code is 0, 1 when it cannot listen, 2 for bad arguments.</summary>
    public static int Run(string[] args, TextWriter output) => Run(args, output, CancellationToken.None);

    /// <summary>As <see cref="Run(string[], TextWriter)"/>, also ending when <paramref name="cancel"/> fires.</summary>
    public static int Run(string[] args, TextWriter output, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        var options = ReceiverOptions.Parse(args, out string? error);
        if (error is not null)
        {
            output.WriteLine(error);
            output.WriteLine(ReceiverOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            output.WriteLine(ReceiverOptions.Usage);
            return 0;
        }

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });
        try
        {
            SessionReceiver receiver;
            try
            {
                receiver = Start(options.Directory, options.Port, options.Host, output);
            }
            catch (Exception e) when (e is HttpListenerException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                output.WriteLine("Cannot receive on " + options.Host + ":" + options.Port.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
                return 1;
            }
            using (receiver)
            {
                output.WriteLine("Receiving session records at " + receiver.Url);
                output.WriteLine("Storing them in " + receiver.Directory);
                if (!IsLoopback(options.Host))
                    output.WriteLine("Listening beyond this machine: anyone who can reach it can post session records.");
                output.WriteLine("Press Ctrl+C to stop.");
                stop.Token.WaitHandle.WaitOne();
            }
            output.WriteLine("Stopped.");
            return 0;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        stopping.Cancel();
        listener.Close();
        try { loop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        stopping.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                if (stopping.IsCancellationRequested) return;
                output.WriteLine("Receiver error: " + e.Message);
                continue;
            }
            // Uploads are handled side by side: two sends in one frame arrive together.
            _ = Task.Run(() => HandleAsync(context));
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        Answer answer;
        try
        {
            answer = await ProcessAsync(request).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            output.WriteLine("Receiver error: " + e.Message);
            answer = new Answer(500, "The receiver could not read the request.");
        }

        // Who sent it matters once the receiver listens beyond this machine.
        output.WriteLine(DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + " " + request.RemoteEndPoint?.Address + " " +
                         request.HttpMethod + " " + request.Url?.AbsolutePath + " -> " + answer.Status.ToString(CultureInfo.InvariantCulture) + " " +
                         answer.Body + (answer.Detail is null ? "" : " [" + answer.Detail + "]"));
        try
        {
            byte[] body = Encoding.UTF8.GetBytes(answer.Body);
            response.StatusCode = answer.Status;
            response.ContentType = "text/plain; charset=utf-8";
            if (answer.Status == 405) response.AddHeader("Allow", "POST");
            response.ContentLength64 = body.Length;
            await response.OutputStream.WriteAsync(body).ConfigureAwait(false);
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client went away; its record, if stored, stays stored.
            response.Abort();
        }
    }

    private async Task<Answer> ProcessAsync(HttpListenerRequest request)
    {
        if (request.Url?.AbsolutePath != TAVROSaveData.UploadPath)
            return new Answer(404, "Not found: session records are posted to " + TAVROSaveData.UploadPath + ".");
        if (request.HttpMethod != "POST")
            return new Answer(405, "Only POST is accepted here.");
        if (!IsForm(request.ContentType))
            return new Answer(415, "Expected an " + FormUrlEncoding.ContentType + " form.");
        if (request.ContentLength64 > maxBodyBytes)
            return TooLarge();

        var body = await ReadBodyAsync(request.InputStream).ConfigureAwait(false);
        if (body is null) return TooLarge();

        var fields = FormBody.Parse(body);
        if (fields is null) return new Answer(400, "The form is malformed (bad percent-encoding or UTF-8).");
        var blockName = Single(fields, TAVROSaveData.BlockNameField, out var blockError);
        if (blockError is not null) return new Answer(400, blockError);
        var data = Single(fields, TAVROSaveData.SessionDataField, out var dataError);
        if (dataError is not null) return new Answer(400, dataError);

        string name;
        try { name = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(blockName!); }
        catch (DecoderFallbackException) { return new Answer(400, "block_name is not UTF-8."); }
        if (!SessionFileName.IsAcceptable(name))
            return new Answer(400, RefusedNameMessage, "block_name " + Quote(name));

        string path = Path.Combine(Directory, name);
        // Only for the console: a study that sends twice replaces its record, which the operator should see.
        bool replacing = File.Exists(path);
        try
        {
            PlatformServices.WriteAllBytes(path, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine("Could not store " + path + ": " + e.Message);
            return new Answer(500, "The receiver could not store the session record.");
        }
        return new Answer(200, "Stored " + name + " (" + data!.Length.ToString(CultureInfo.InvariantCulture) + " bytes).",
            replacing ? "replaced the earlier copy" : null);
    }

    private static readonly string RefusedNameMessage =
        "Refused block_name: use letters, digits, '_', '-', '.' and inner spaces; no leading '.' or '-', no \"..\", no device name such as CON; at most " +
        SessionFileName.MaxLength.ToString(CultureInfo.InvariantCulture) + " characters (" +
        SessionFileName.MaxUtf8Bytes.ToString(CultureInfo.InvariantCulture) + " bytes as UTF-8).";

    /// <summary>
    /// A posted text made safe to print: quoted, control and format characters escaped (no terminal
    /// escape sequences or forged console lines), cut short when long.
    /// </summary>
    internal static string Quote(string text)
    {
        const int shown = 160;
        var quoted = new StringBuilder("\"");
        foreach (char c in text.Length > shown ? text[..shown] : text)
        {
            var category = char.GetUnicodeCategory(c);
            if (c is '"' or '\\') quoted.Append('\\').Append(c);
            else if (char.IsControl(c) || char.IsSurrogate(c) || category is UnicodeCategory.Format or UnicodeCategory.LineSeparator
                         or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned)
                quoted.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else quoted.Append(c);
        }
        quoted.Append('"');
        if (text.Length > shown) quoted.Append("... (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)");
        return quoted.ToString();
    }

    private Answer TooLarge() =>
        new(413, "The session record is larger than " + maxBodyBytes.ToString(CultureInfo.InvariantCulture) + " bytes.");

    /// <summary>The whole body, or null when it exceeds the limit.</summary>
    private async Task<byte[]?> ReadBodyAsync(Stream input)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int n = await input.ReadAsync(chunk, stopping.Token).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > maxBodyBytes) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    private static byte[]? Single(List<KeyValuePair<string, byte[]>> fields, string name, out string? error)
    {
        byte[]? found = null;
        error = null;
        foreach (var field in fields)
        {
            if (field.Key != name) continue;
            if (found is not null)
            {
                error = "The field " + name + " is given more than once.";
                return null;
            }
            found = field.Value;
        }
        if (found is null) error = "The field " + name + " is missing.";
        return found;
    }

    private static bool IsForm(string? contentType)
    {
        if (contentType is null) return false;
        int semicolon = contentType.IndexOf(';');
        var media = (semicolon < 0 ? contentType : contentType[..semicolon]).Trim();
        return media.Equals(FormUrlEncoding.ContentType, StringComparison.OrdinalIgnoreCase);
    }

    private static IEnumerable<string> Prefixes(string host, int port)
    {
        string p = ":" + port.ToString(CultureInfo.InvariantCulture) + "/";
        if (host is "0.0.0.0" or "*" or "+" or "::")
        {
            yield return "http://+" + p;
            yield break;
        }
        yield return "http://" + UrlHost(host) + p;
        // Browsers and tools say "localhost" as often as the address; both name this machine.
        if (host == "127.0.0.1") yield return "http://localhost" + p;
    }

    private static string UrlHost(string host) => host.Contains(':') && !host.StartsWith('[') ? "[" + host + "]" : host;

    private static bool IsLoopback(string host) =>
        host == "localhost" || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address));

    private static int FreeLoopbackPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>The status and short body the client gets; <paramref name="Detail"/> goes to the console only.</summary>
    private readonly record struct Answer(int Status, string Body, string? Detail = null);
}
