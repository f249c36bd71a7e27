using System.Text;

namespace Tavro.Engine.Platform;

/// <summary>The application/x-www-form-urlencoded serialisation that HTML forms use, over UTF-8.</summary>
public static class FormUrlEncoding
{
    public const string ContentType = "application/x-www-form-urlencoded";

    private const string HexDigits = "0123456789ABCDEF";

    /// <summary>"name=value" pairs in the given order, joined by '&amp;'; the result is plain ASCII.</summary>
    public static string Encode(IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var body = new StringBuilder();
        for (int i = 0; i < fields.Count; i++)
        {
            if (i > 0) body.Append('&');
            Append(body, fields[i].Key ?? "");
            body.Append('=');
            Append(body, fields[i].Value ?? "");
        }
        return body.ToString();
    }

    private static void Append(StringBuilder body, string text)
    {
        // Lone surrogates become U+FFFD, as every form encoder does; they have no UTF-8 form.
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            if (IsUnreserved(b)) body.Append((char)b);
            else if (b == (byte)' ') body.Append('+');
            else body.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 0xF]);
        }
    }

    private static bool IsUnreserved(byte b) =>
        b is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9')
            or (byte)'*' or (byte)'-' or (byte)'.' or (byte)'_';
}
