/*
 * Turns a posted form with two fields, a name and the record itself, into a file in one directory.
 * HandleAsync gets an Answer from ProcessAsync, prints it to the console, then sends it as plain
 * text. ProcessAsync feeds the body piece by piece to a FormReader, whose callback picks a sink
 * per field: memory for the name, a temporary file for the record. The fields may come in either
 * order, so the name is judged only after reading ends, and the commit comes last. Request state
 * lives in locals; the instance holds only its constructor arguments.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Tavro.Engine.Platform;
using Tavro.Runtime;

namespace Tavro.Viewer.Receiver;

/// <summary>
/// Answers one request to the receiver: checks it, streams the record into a temporary file and moves it into place
/// only when the whole body has arrived and the name is safe; prints one console line per request.
/// </summary>
internal sealed class SessionUploads(string directory, TextWriter output, ReceiverLimits limits)
{
    // A safe name is at most 255 bytes; a little more is kept so the console can show what was refused.
    private const int MaxNameBytesKept = 1024;
    private const int ReadBufferBytes = 64 * 1024;

    private static readonly string RefusedNameMessage = "Refused block_name: use " + SafeFileName.Rule + ".";

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        Answer answer;
        try
        {
            answer = await ProcessAsync(request, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The exception text goes to the console only; the client gets a fixed sentence.
            output.WriteLine("Receiver error: " + PrintableText.FirstLine(e.Message));
            answer = new Answer(500, "The receiver could not read the request.");
        }

        // Who sent it matters once the receiver listens beyond this machine.
        output.WriteLine(DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + " " + context.Connection.RemoteIpAddress + " " +
                         PrintableText.Escape(request.Method) + " " + PrintableText.Escape(request.Path.ToUriComponent()) + " -> " +
                         answer.Status.ToString(CultureInfo.InvariantCulture) + " " + answer.Body + (answer.Detail is null ? "" : " [" + answer.Detail + "]"));
        // Tested after the console line, so an upload whose sender has gone is still reported.
        if (context.RequestAborted.IsCancellationRequested) return;
        try
        {
            byte[] body = Encoding.UTF8.GetBytes(answer.Body);
            var response = context.Response;
            response.StatusCode = answer.Status;
            response.ContentType = "text/plain; charset=utf-8";
            if (answer.Status == 405) response.Headers.Allow = "POST";
            // Counts encoded bytes, not characters: the two differ as soon as the text holds a
            // non-ASCII name.
            response.ContentLength = body.Length;
            await response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The client went away; its record, if stored, stays stored.
        }
    }

    /// <summary>
    /// The checks that need only the request line and headers come first, so a request they refuse
    /// costs no body read and no file. Failures to read, parse or store come back as an Answer; an
    /// unexpected exception reaches HandleAsync and becomes a 500.
    /// </summary>
    private async Task<Answer> ProcessAsync(HttpRequest request, CancellationToken aborted)
    {
        if (request.Path.Value != TAVROSaveData.UploadPath)
            return new Answer(404, "Not found: session records are posted to " + TAVROSaveData.UploadPath + ".");
        if (!HttpMethods.IsPost(request.Method))
            return new Answer(405, "Only POST is accepted here.");
        if (!IsForm(request.ContentType))
            return new Answer(415, "Expected an " + FormUrlEncoding.ContentType + " form.");
        // ContentLength is null for a chunked body, and null > limit is false, so such a request
        // passes here; if the server stops it for size, the 413 catch in the read loop gives the
        // same answer.
        if (request.ContentLength > limits.MaxBodyBytes)
            return TooLarge();

        var blockName = new MemorySink(MaxNameBytesKept);
        // Disposal deletes the temporary file on every return before a successful Commit. The file
        // is created on the first Write or End, not here.
        using var data = new TempFileSink(directory);
        bool sawName = false, sawData = false;
        string? duplicate = null;
        // The callback runs as the reader meets each field. For block_name twice, the first call
        // sets sawName and returns the memory sink; the second sets duplicate and returns a
        // Refusing, so the first value is never appended to or overwritten.
        var reader = new FormReader(field =>
        {
            if (field == TAVROSaveData.BlockNameField)
            {
                if (sawName) duplicate = field;
                sawName = true;
                return duplicate is null ? blockName : new Refusing("The field " + field + " is given more than once.");
            }
            if (field == TAVROSaveData.SessionDataField)
            {
                if (sawData) duplicate = field;
                sawData = true;
                return duplicate is null ? data : new Refusing("The field " + field + " is given more than once.");
            }
            return null;
        });

        var buffer = ArrayPool<byte>.Shared.Rent(ReadBufferBytes);
        try
        {
            while (true)
            {
                int n;
                try
                {
                    // Rent may hand back a larger array, so the read is held to ReadBufferBytes;
                    // only the first n bytes are fresh, the rest may be left from earlier use.
                    n = await request.Body.ReadAsync(buffer.AsMemory(0, ReadBufferBytes), aborted).ConfigureAwait(false);
                }
                catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
                {
                    return TooLarge();
                }
                catch (BadHttpRequestException e)
                {
                    // A chunked body without its last chunk, a body shorter than its Content-Length, a sender too slow.
                    return new Answer(e.StatusCode is >= 400 and < 500 ? e.StatusCode : 400,
                        "The upload was cut short: " + PrintableText.FirstLine(e.Message), "nothing stored");
                }
                catch (Exception e) when (e is IOException or OperationCanceledException)
                {
                    return new Answer(400, "The upload was cut short: the connection ended.", "nothing stored");
                }
                if (n == 0) break;
                // False ends the reading early; the checks after the loop decide the answer.
                if (!reader.Feed(buffer.AsSpan(0, n))) break;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (reader.Error is null) reader.Finish();
        // Comes before the reader.Error check so that a failed disk write is answered with 500,
        // not with a 400 that blames the sender.
        if (data.StoreError is not null)
        {
            output.WriteLine("Could not store a record in " + directory + ": " + PrintableText.FirstLine(data.StoreError.Message));
            return new Answer(500, "The receiver could not store the session record.");
        }
        if (reader.Error is not null) return new Answer(400, reader.Error);
        if (!sawName) return new Answer(400, "The field " + TAVROSaveData.BlockNameField + " is missing.");
        if (!sawData) return new Answer(400, "The field " + TAVROSaveData.SessionDataField + " is missing.");

        string name;
        // The strict decoder throws on bad bytes; the default one would put U+FFFD in their place,
        // and different names could then become the same file name.
        try { name = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(blockName.Value); }
        catch (DecoderFallbackException) { return new Answer(400, "block_name is not UTF-8."); }
        if (blockName.Overflowed || !SafeFileName.IsSafe(name))
            return new Answer(400, RefusedNameMessage, "block_name " + PrintableText.Quote(name) + (blockName.Overflowed ? " (cut)" : ""));

        // Must stay after the IsSafe check: Path.Combine drops the directory when its second part
        // is rooted.
        string path = Path.Combine(directory, name);
        // Only for the console: a study that sends twice replaces its record, which the operator should see.
        bool replacing = File.Exists(path);
        try
        {
            // If the move fails, the sink still knows its temporary path and deletes that file
            // when disposed; an earlier record stays as it was.
            data.Commit(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine("Could not store " + PrintableText.Escape(path) + ": " + PrintableText.FirstLine(e.Message));
            return new Answer(500, "The receiver could not store the session record.");
        }
        // Length counts decoded bytes, so a %41 in the body adds one byte, not three.
        return new Answer(200, "Stored " + name + " (" + data.Length.ToString(CultureInfo.InvariantCulture) + " bytes).",
            replacing ? "replaced the earlier copy" : null);
    }

    private Answer TooLarge() =>
        new(413, "The session record is larger than " + limits.MaxBodyBytes.ToString(CultureInfo.InvariantCulture) + " bytes.");

    private static bool IsForm(string? contentType)
    {
        // Parameters after the semicolon are cut off and ignored, so a type followed by ";
        // charset=utf-8" matches, in any letter case.
        if (contentType is null) return false;
        int semicolon = contentType.IndexOf(';');
        var media = (semicolon < 0 ? contentType : contentType[..semicolon]).Trim();
        return media.Equals(FormUrlEncoding.ContentType, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A sink that refuses its field at once.</summary>
    private sealed class Refusing(string why) : IFormValueSink
    {
        public string? Refusal => why;

        public bool Write(ReadOnlySpan<byte> bytes) => false;

        /// <summary>
        /// Refuses here as well, so a repeated field with an empty value is caught even if no Write
        /// came before.
        /// </summary>
        public bool End() => false;
    }

    /// <summary>The status and short body the client gets; <paramref name="Detail"/> goes to the console only.</summary>
    private readonly record struct Answer(int Status, string Body, string? Detail = null);
}
