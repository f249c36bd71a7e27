using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Platform;

/// <summary>
/// Posts forms over HTTP with <see cref="HttpClient"/>. The transfer runs off the main thread; its outcome
/// is handed to the world's event queue, so requests complete on the main thread between frames.
/// </summary>
public sealed class HttpFormService : IHttpService, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    // The answer is only logged; a runaway body must not fill memory.
    private const int MaxResponseChars = 64 * 1024;

    // An error page's first line can be a whole HTML document; the reason is a sentence.
    private const int MaxReasonChars = 300;

    // Made at the first post: most runs send nothing, and making one costs a start-up a few hundredths of a second.
    private readonly Lazy<HttpClient> client;
    private readonly World world;

    /// <summary>Reports each request's outcome to <paramref name="world"/>'s event queue.</summary>
    public HttpFormService(World world, TimeSpan? timeout = null)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        Timeout = timeout ?? DefaultTimeout;
        if (Timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), "The timeout must be positive.");
        // A redirected POST turns into a GET that drops the form; following it would report a lost
        // upload as a success, so a redirect is reported as the failure it is.
        client = new Lazy<HttpClient>(() => new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan });
    }

    /// <summary>How long a request may take from sending to the end of the answer.</summary>
    public TimeSpan Timeout { get; }

    private int inFlight;

    /// <summary>Requests sent whose outcome has not yet been handed to the main thread.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    private int undelivered;

    /// <summary>Outcomes handed to the main thread that the next frame's event step has yet to deliver.</summary>
    public int Undelivered => Volatile.Read(ref undelivered);

    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var target = world;
        var request = new WebRequest(url ?? "");
        // Encode on the caller's thread: the transfer must not read the caller's objects later.
        byte[] body = Encoding.ASCII.GetBytes(FormUrlEncoding.Encode(fields));

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            target.Post(() => request.Complete(false, 0, "Not an http or https address: \"" + WithoutCredentials(url) + "\".", ""));
            return request;
        }
        Interlocked.Increment(ref inFlight);
        _ = TransferAsync(target, request, uri, body);
        return request;
    }

    private readonly CancellationTokenSource abandon = new();

    /// <summary>
    /// Ends every transfer still in flight as a failure ("No answer ..."), as if its timeout had come: a run that stops
    /// waiting must still report each upload that got no answer, and count it.
    /// </summary>
    public void AbandonInFlight() => abandon.Cancel();

    private async Task TransferAsync(World target, WebRequest request, Uri uri, byte[] body)
    {
        bool succeeded = false;
        int status = 0;
        string error = "", text = "";
        var sent = System.Diagnostics.Stopwatch.StartNew();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(abandon.Token);
        timeout.CancelAfter(Timeout);
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue(FormUrlEncoding.ContentType);
            using var response = await client.Value.PostAsync(uri, content, timeout.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            text = await ReadAnswerAsync(response, timeout.Token).ConfigureAwait(false);
            succeeded = status is >= 200 and <= 299;
            if (!succeeded) error = ErrorText(status, response, text);
        }
        catch (OperationCanceledException) when (abandon.IsCancellationRequested)
        {
            succeeded = false;
            error = "No answer after " + sent.Elapsed.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s; the run stopped waiting.";
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            succeeded = false;
            error = "Request timed out after " + Timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s.";
        }
        catch (Exception e)
        {
            // Whatever went wrong belongs to this request; nothing may escape into the frame loop.
            succeeded = false;
            error = e.Message;
        }
        Interlocked.Increment(ref undelivered);
        target.Post(() =>
        {
            Interlocked.Decrement(ref undelivered);
            request.Complete(succeeded, status, error, text);
        });
        Interlocked.Decrement(ref inFlight);
    }

    private static string ErrorText(int status, HttpResponseMessage response, string answer)
    {
        string text = ("HTTP " + status.ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase).TrimEnd();
        // The server's own one-line reason says what to change ("Refused block_name: ..."); escaped, it cannot forge a line.
        var reason = PrintableText.FirstLine(answer, MaxReasonChars);
        if (reason.Length > 0) text += ": " + reason;
        // Where a redirect points is what the author needs to correct the address.
        if (status is >= 300 and <= 399 && response.Headers.Location is { } location)
            text += " (redirect to " + location.OriginalString + " not followed)";
        return text;
    }

    private static async Task<string> ReadAnswerAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var buffer = new char[MaxResponseChars];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await reader.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            if (n == 0) break;
            length += n;
        }
        return new string(buffer, 0, length);
    }

    /// <summary>The address as it may be logged: a user name and password in it are masked.</summary>
    public static string WithoutCredentials(string? url)
    {
        if (url is null) return "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.UserInfo.Length == 0) return url;
        return new UriBuilder(uri) { UserName = "***", Password = "" }.Uri.ToString();
    }

    public void Dispose()
    {
        if (client.IsValueCreated) client.Value.Dispose();
        abandon.Dispose();
    }
}
