using System.Text;

namespace Tavro.Viewer.Receiver;

/// <summary>
/// Reads an application/x-www-form-urlencoded body as it arrives, in pieces of any size, handing each field's
/// decoded value bytes to the sink its name chooses; a value is never held whole, so a body of any length is read
/// in constant memory.
/// </summary>
internal sealed class FormReader
{
    /// <summary>Longer than any field name a form of ours carries.</summary>
    public const int MaxNameBytes = 256;

    private readonly Func<string, IFormValueSink?> open;
    private readonly byte[] name = new byte[MaxNameBytes];
    private readonly byte[] decoded = new byte[8192];
    private int nameLength;
    private bool inValue;
    private IFormValueSink? sink;
    // Percent-escape state across pieces: 0 none, 1 after '%', 2 after '%' and one hex digit (kept in pendingHigh).
    private int escape;
    private int pendingHigh;
    private bool pairStarted;

    /// <param name="open">Called with each field's name; returns where its value goes, or null to skip the value.</param>
    public FormReader(Func<string, IFormValueSink?> open) => this.open = open ?? throw new ArgumentNullException(nameof(open));

    /// <summary>Why the body is not a well-formed form; null while it is.</summary>
    public string? Error { get; private set; }

    /// <summary>Reads the next piece of the body; false once the body is malformed or a sink refused a value.</summary>
    public bool Feed(ReadOnlySpan<byte> piece)
    {
        if (Error is not null) return false;
        int n = 0;
        foreach (byte b in piece)
        {
            if (escape > 0)
            {
                int hex = Hex(b);
                if (hex < 0) return Fail("The form is malformed: '%' is not followed by two hex digits.");
                if (escape == 1)
                {
                    pendingHigh = hex;
                    escape = 2;
                    continue;
                }
                escape = 0;
                if (!Put((byte)((pendingHigh << 4) | hex), ref n)) return false;
                continue;
            }
            switch (b)
            {
                case (byte)'&':
                    if (!Flush(ref n) || !EndPair()) return false;
                    continue;
                case (byte)'=' when !inValue:
                    if (!StartValue()) return false;
                    continue;
                case (byte)'%':
                    pairStarted = true;
                    escape = 1;
                    continue;
                case (byte)'+':
                    if (!Put((byte)' ', ref n)) return false;
                    continue;
                default:
                    if (!Put(b, ref n)) return false;
                    continue;
            }
        }
        return Flush(ref n);
    }

    /// <summary>Ends the body; false when it ends inside an escape or the last field is refused.</summary>
    public bool Finish()
    {
        if (Error is not null) return false;
        if (escape > 0) return Fail("The form is malformed: '%' is not followed by two hex digits.");
        return EndPair();
    }

    /// <summary>Every field of a whole body, values as bytes; null when malformed. For small bodies and tests.</summary>
    public static List<KeyValuePair<string, byte[]>>? Parse(ReadOnlySpan<byte> body)
    {
        var fields = new List<KeyValuePair<string, byte[]>>();
        var reader = new FormReader(key =>
        {
            var value = new MemorySink(int.MaxValue);
            fields.Add(new(key, []));
            int index = fields.Count - 1;
            value.Ended = bytes => fields[index] = new(key, bytes);
            return value;
        });
        return reader.Feed(body) && reader.Finish() ? fields : null;
    }

    private bool Put(byte b, ref int n)
    {
        pairStarted = true;
        if (!inValue)
        {
            if (nameLength == MaxNameBytes) return Fail("The form is malformed: a field name is longer than " + MaxNameBytes + " bytes.");
            name[nameLength++] = b;
            return true;
        }
        if (sink is null) return true;
        decoded[n++] = b;
        return n < decoded.Length || Flush(ref n);
    }

    private bool Flush(ref int n)
    {
        if (n == 0) return true;
        var chunk = decoded.AsSpan(0, n);
        n = 0;
        if (sink is null || sink.Write(chunk)) return true;
        return Fail(sink.Refusal ?? "The form was refused.");
    }

    private bool StartValue()
    {
        pairStarted = true;
        inValue = true;
        return Open();
    }

    private bool Open()
    {
        string key;
        try { key = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(name, 0, nameLength); }
        catch (DecoderFallbackException) { return Fail("The form is malformed: a field name is not UTF-8."); }
        sink = open(key);
        return sink is null || sink.Refusal is null || Fail(sink.Refusal);
    }

    private bool EndPair()
    {
        // "a&&b" and a trailing '&' hold empty pairs, which name no field.
        if (pairStarted)
        {
            if (!inValue && !Open()) return false;
            if (sink is not null && !sink.End()) return Fail(sink.Refusal ?? "The form was refused.");
        }
        sink = null;
        inValue = false;
        nameLength = 0;
        pairStarted = false;
        return true;
    }

    private bool Fail(string why)
    {
        Error = why;
        return false;
    }

    private static int Hex(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
}
