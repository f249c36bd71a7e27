/*
 * Reads a whole text in one forward pass by recursive descent. Parse makes one reader, and its
 * methods share the cursor pos and the counter line, so each must leave pos just past what it
 * took. ReadValue looks at one character and hands over to the reader for that kind; objects and
 * arrays call it again for their members. SkipSpace runs between tokens and keeps the line count,
 * which the nodes and errors rely on. The first fault ends the parse with a SceneFileException.
 */
using System.Globalization;
using System.Text;

namespace Tavro.Engine.Serialization;

/// <summary>
/// Reads scene-file JSON into a tree that remembers each value's line and JSON path, so every later error can say
/// where it is. Comments (// and /* */) and trailing commas are allowed, as authors write them by hand.
/// </summary>
internal sealed class SceneJson
{
    /// <summary>
    /// The root has depth 0, so a value at depth 256 is read and one at 257 is refused. The limit
    /// turns runaway nesting into an ordinary error before the recursion can exhaust the stack.
    /// </summary>
    private const int MaxDepth = 256;

    private readonly string text;
    private readonly string file;
    private int pos;
    private int line = 1;
    /// <summary>
    /// Shared by the strings that have escapes. One string is finished before another begins, so
    /// clearing it on use is enough.
    /// </summary>
    private readonly StringBuilder escaped = new();

    private SceneJson(string text, string file)
    {
        this.text = text;
        this.file = file;
    }

    public static SNode Parse(string text, string file)
    {
        var p = new SceneJson(text, file);
        p.SkipSpace();
        var root = p.ReadValue(SPlace.Root, 0);
        p.SkipSpace();
        if (p.pos < p.text.Length) throw p.Error(SPlace.Root, "unexpected text after the end of the document");
        return root;
    }

    /// <summary>
    /// The line is where the cursor stands, not where the value began: an unclosed object is
    /// reported at the line where the text ran out.
    /// </summary>
    private SceneFileException Error(SPlace at, string message) => new(file, line, at.Path, message);

    private SceneFileException Error(SNode at, string message) => new(file, line, at.Path, message);

    /// <summary>
    /// The caller has already skipped space, so pos is on the value's first character or at the end
    /// of the text.
    /// </summary>
    private SNode ReadValue(SPlace path, int depth)
    {
        if (depth > MaxDepth) throw Error(path, $"nesting deeper than {MaxDepth} levels");
        if (pos >= text.Length) throw Error(path, "unexpected end of file");
        int at = line;
        char c = text[pos];
        switch (c)
        {
            case '{': return ReadObject(path, depth);
            case '[': return ReadArray(path, depth);
            case '"': return new SString(ReadString(path), at, path);
            case 't': ReadWord("true", path); return new SBool(true, at, path);
            case 'f': ReadWord("false", path); return new SBool(false, at, path);
            case 'n': ReadWord("null", path); return new SNull(at, path);
            default:
                if (c == '-' || char.IsAsciiDigit(c)) return ReadNumber(path);
                throw Error(path, $"unexpected character '{c}'");
        }
    }

    private SObject ReadObject(SPlace at, int depth)
    {
        // The node is made before its members are read, because their places point back to it and
        // its line must be that of the opening brace.
        var o = new SObject(line, at);
        var path = o;
        pos++;
        while (true)
        {
            SkipSpace();
            if (pos >= text.Length) throw Error(path, "unclosed '{'");
            // A comma leads back here, which is what lets {"a": 1,} end cleanly, while {,} fails
            // the quote test below.
            if (text[pos] == '}') { pos++; return o; }
            if (text[pos] != '"') throw Error(path, $"expected a quoted key, found '{text[pos]}'");
            // A value may span many lines, so the key's own line is kept for the duplicate-key
            // error.
            int keyLine = line;
            string key = ReadString(at);
            var childPlace = new SPlace(o, key, 0);
            SkipSpace();
            if (pos >= text.Length || text[pos] != ':') throw Error(childPlace, "expected ':' after the key");
            pos++;
            SkipSpace();
            var value = ReadValue(childPlace, depth + 1);
            if (!o.TryAdd(key, value)) throw new SceneFileException(file, keyLine, childPlace.Path, $"duplicate key '{key}'");
            SkipSpace();
            if (pos < text.Length && text[pos] == ',') { pos++; continue; }
            if (pos < text.Length && text[pos] == '}') { pos++; return o; }
            throw Error(path, "expected ',' or '}'");
        }
    }

    private SArray ReadArray(SPlace at, int depth)
    {
        var a = new SArray(line, at);
        var path = a;
        pos++;
        while (true)
        {
            SkipSpace();
            if (pos >= text.Length) throw Error(path, "unclosed '['");
            if (text[pos] == ']') { pos++; return a; }
            // The count is read before the item is added, so the first item gets index 0.
            a.Items.Add(ReadValue(new SPlace(a, null, a.Items.Count), depth + 1));
            SkipSpace();
            if (pos < text.Length && text[pos] == ',') { pos++; continue; }
            if (pos < text.Length && text[pos] == ']') { pos++; return a; }
            throw Error(path, "expected ',' or ']'");
        }
    }

    private string ReadString(SPlace path)
    {
        pos++;
        // Most texts have no escapes: take them in one piece.
        int plainEnd = pos;
        while (plainEnd < text.Length && text[plainEnd] is not ('"' or '\\' or '\n')) plainEnd++;
        // Stopping at a backslash, a line break or the end leaves pos untouched, and the slower
        // loop below reads the string again from its start, decoding or raising the error.
        if (plainEnd < text.Length && text[plainEnd] == '"')
        {
            var plain = text.Substring(pos, plainEnd - pos);
            pos = plainEnd + 1;
            return plain;
        }
        var sb = escaped.Clear();
        while (true)
        {
            if (pos >= text.Length) throw Error(path, "unclosed string");
            char c = text[pos++];
            if (c == '"') return sb.ToString();
            if (c == '\n') throw Error(path, "line break inside a string (write \\n)");
            if (c != '\\') { sb.Append(c); continue; }
            if (pos >= text.Length) throw Error(path, "unclosed string");
            char e = text[pos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (pos + 4 > text.Length || !ushort.TryParse(text.AsSpan(pos, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var u))
                        throw Error(path, "bad \\u escape");
                    sb.Append((char)u);
                    pos += 4;
                    break;
                default: throw Error(path, $"unknown escape '\\{e}'");
            }
        }
    }

    private SNumber ReadNumber(SPlace path)
    {
        int start = pos;
        if (text[pos] == '-') pos++;
        while (pos < text.Length && (char.IsAsciiDigit(text[pos]) || text[pos] is '.' or 'e' or 'E' or '+' or '-')) pos++;
        var span = text.AsSpan(start, pos - start);
        // The scan above takes in any run of number characters, so 1-2 is refused here as a whole.
        // 1e999 parses to infinity, which the finite test refuses.
        if (!double.TryParse(span, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
            throw Error(path, $"bad number '{span}'");
        return new SNumber(d, line, path);
    }

    private void ReadWord(string word, SPlace path)
    {
        // A text that ends too early compares as different instead of throwing. Letters after a
        // full match, as in "trueish", are left for the caller to refuse.
        if (string.CompareOrdinal(text, pos, word, 0, word.Length) != 0) throw Error(path, $"unexpected text; did you mean {word}?");
        pos += word.Length;
    }

    private void SkipSpace()
    {
        while (pos < text.Length)
        {
            char c = text[pos];
            // Only '\n' counts, so a "\r\n" pair adds one line. A // comment stops before its '\n'
            // for the same reason: the next round counts it here.
            if (c == '\n') { line++; pos++; }
            else if (c is ' ' or '\t' or '\r' or '\uFEFF') pos++;
            else if (c == '/' && pos + 1 < text.Length && text[pos + 1] == '/')
            {
                while (pos < text.Length && text[pos] != '\n') pos++;
            }
            else if (c == '/' && pos + 1 < text.Length && text[pos + 1] == '*')
            {
                int end = text.IndexOf("*/", pos + 2, StringComparison.Ordinal);
                if (end < 0) throw Error(SPlace.Root, "unclosed /* comment");
                // Line breaks inside the comment are counted before pos jumps over them; otherwise
                // later nodes would carry too low a line.
                for (int i = pos; i < end; i++) if (text[i] == '\n') line++;
                pos = end + 2;
            }
            else break;
        }
    }
}
