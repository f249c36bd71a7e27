using System.Text;

namespace Tavro.Viewer.Receiver;

/// <summary>Reads an application/x-www-form-urlencoded body into its fields, values kept as bytes.</summary>
internal static class FormBody
{
    /// <summary>The fields in order, or null when the body is not a well-formed form.</summary>
    public static List<KeyValuePair<string, byte[]>>? Parse(ReadOnlySpan<byte> body)
    {
        var fields = new List<KeyValuePair<string, byte[]>>();
        if (body.IsEmpty) return fields;
        var strict = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
        foreach (var range in body.Split((byte)'&'))
        {
            var pair = body[range];
            if (pair.IsEmpty) continue;
            int eq = pair.IndexOf((byte)'=');
            var rawName = eq < 0 ? pair : pair[..eq];
            var rawValue = eq < 0 ? ReadOnlySpan<byte>.Empty : pair[(eq + 1)..];
            byte[]? name = Decode(rawName), value = Decode(rawValue);
            if (name is null || value is null) return null;
            string text;
            try { text = strict.GetString(name); }
            catch (DecoderFallbackException) { return null; }
            fields.Add(new(text, value));
        }
        return fields;
    }

    /// <summary>'+' is a space and %XX a byte; a '%' without two hex digits makes the body malformed.</summary>
    private static byte[]? Decode(ReadOnlySpan<byte> raw)
    {
        var bytes = new byte[raw.Length];
        int n = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            byte b = raw[i];
            if (b == (byte)'+') bytes[n++] = (byte)' ';
            else if (b != (byte)'%') bytes[n++] = b;
            else
            {
                if (i + 2 >= raw.Length) return null;
                int hi = Hex(raw[i + 1]), lo = Hex(raw[i + 2]);
                if (hi < 0 || lo < 0) return null;
                bytes[n++] = (byte)((hi << 4) | lo);
                i += 2;
            }
        }
        Array.Resize(ref bytes, n);
        return bytes;
    }

    private static int Hex(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
}
