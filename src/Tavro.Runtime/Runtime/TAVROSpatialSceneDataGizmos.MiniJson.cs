// How a parsed document is stored (the files TAVROSpatialSceneDataGizmos.MiniJson.*.cs):
//   Map        a KeySet (its keys in order) and a run of a Members chunk holding the values in the same order.
//              Small maps spelled alike share one KeySet, grown by the reader as a tree of successor sets;
//              maps of more than KeySet.ScanLimit keys own theirs, with a hash index.
//   ValueList  a run of a Members chunk, or, for a list of numbers only (the vectors of an export), a run of a
//              double[] from a Slab<double>.
//   Members    value slots shared by many containers. A number stays a plain double in the chunk's own number
//              array, its slot holding a shared NumberAt mark, and is boxed when read; 0..255 whole use shared boxes.
//   Slabs      MemberSlab and Slab<T> hand out runs from chunks that double from 64 to 16,384 slots; a container
//              longer than a quarter chunk gets its own.
//   Reader     rented stacks hold the members of the open containers; a container is copied at its exact size
//              into a slab when it closes, and keys are interned in a rented table sized from the text.

using System.Buffers;
using System.Globalization;

namespace Tavro.Runtime;

public sealed partial class TAVROSpatialSceneDataGizmos
{
    /// <summary>
    /// A strict recursive-descent JSON reader: maps (<see cref="Map"/>, text to value in order of first
    /// appearance), lists (<see cref="ValueList"/>), texts, numbers (always <see cref="double"/>), booleans and null.
    /// Every syntax error is a <see cref="FormatException"/> whose message names the index of the fault.
    /// </summary>
    internal static partial class MiniJson
    {
        /// <summary>
        /// How deeply maps and lists may nest. Unbounded recursion would let a hostile document end the
        /// process with a stack overflow, which no caller can catch; real exports nest a handful of levels.
        /// </summary>
        public const int MaxDepth = 512;

        // Boxed values are immutable, so the common small whole numbers can share theirs.
        private static readonly object[] SmallWholeNumbers = Enumerable.Range(0, 256).Select(static i => (object)(double)i).ToArray();

        private static object Box(double value) =>
            value >= 0 && value < SmallWholeNumbers.Length && value == (int)value && !double.IsNegative(value)
                ? SmallWholeNumbers[(int)value]
                : value;

        /// <summary>Reads <paramref name="json"/> whole; the root is null for the document "null".</summary>
        public static object? Parse(string json)
        {
            ArgumentNullException.ThrowIfNull(json);
            var reader = new Reader(json);
            try
            {
                object? value = reader.ParseValue();
                reader.SkipWhitespace();
                if (reader.index < json.Length) throw new FormatException("Unexpected trailing JSON content.");
                return value;
            }
            finally
            {
                reader.Release();
            }
        }

        private sealed class Reader(string json)
        {
            // Keys repeat across thousands of items: member names ("localPosition", "value") and the ids
            // that one item carries in several sections. One shared instance per spelling saves most of
            // the reader's string allocations; the table grows with the document, one slot per 64 chars.
            private const int MinKeyCacheSize = 256;
            private const int MaxKeyCacheSize = 1 << 16;
            private const int CharsPerKeyCacheSlot = 64;
            private const int MaxCachedKeyLength = 40;

            // Clinger's fast path: an integer mantissa of at most 2^53 times or divided by an exactly
            // representable power of ten is one correctly rounded operation, the same double the full
            // conversion gives. Anything else goes to double.Parse.
            private const ulong MaxExactMantissa = 1UL << 53;
            private const ulong MantissaAccumulationLimit = 100_000_000_000_000_000UL;
            private const int MaxExactPowerOfTen = 22;
            private const int ExponentAccumulationLimit = 100_000;

            private static readonly double[] PowersOfTen =
            [
                1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
                1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
            ];

            private static readonly object BoxedTrue = true;

            // Stands on the member stack for the number beside it until the container is stored.
            private static readonly Members.NumberAt PendingNumber = new(-1);
            private static readonly object BoxedFalse = false;

            private readonly string json = json;
            public int index;
            private int depth;

            // Members of the open containers, innermost last; a container is stored at its exact size once
            // it closes, so maps and lists never grow while being read. These stacks and the key table are
            // scratch: rented, so that a large document does not leave large arrays behind for a full
            // collection to reclaim.
            private string[] keys = ArrayPool<string>.Shared.Rent(64);
            private object?[] values = ArrayPool<object?>.Shared.Rent(64);
            private double[] memberNumbers = ArrayPool<double>.Shared.Rent(64); // beside a PendingNumber in values
            private int count;
            private int used; // the most slots ever filled, to be cleared on release

            // Elements of the innermost list while all of them are numbers.
            private double[] numbers = ArrayPool<double>.Shared.Rent(64);
            private int numberCount;

            // Where the shared key sets of small maps grow from.
            private readonly KeySet keySets = KeySet.NewRoot();

            // Where finished containers keep their members.
            private MemberSlab valueSlab;
            private Slab<double> numberSlab;

            private string?[]? keyCache;
            private int keyCacheSize;
            private char[] scratch = [];

            /// <summary>Hands the scratch arrays back, holding on to no text or value of the document.</summary>
            public void Release()
            {
                if (count > used) used = count;
                keys.AsSpan(0, used).Clear();
                values.AsSpan(0, used).Clear();
                ArrayPool<string>.Shared.Return(keys);
                ArrayPool<object?>.Shared.Return(values);
                ArrayPool<double>.Shared.Return(numbers);
                ArrayPool<double>.Shared.Return(memberNumbers);
                if (keyCache is not null)
                {
                    keyCache.AsSpan(0, keyCacheSize).Clear();
                    ArrayPool<string?>.Shared.Return(keyCache);
                }
                if (scratch.Length > 0) ArrayPool<char>.Shared.Return(scratch);
                keys = [];
                values = [];
                numbers = [];
                memberNumbers = [];
                keyCache = null;
                scratch = [];
                count = numberCount = used = 0;
            }

            public object? ParseValue()
            {
                SkipWhitespace();
                if (index >= json.Length) throw new FormatException("Unexpected end of JSON.");
                char c = json[index];
                switch (c)
                {
                    case '"': return ParseString(isKey: false);
                    case '[': return ParseArray();
                    case '{': return ParseObject();
                }
                if (c == '-' || IsDigit(c)) return Box(ParseNumber());
                if (Match("true")) return BoxedTrue;
                if (Match("false")) return BoxedFalse;
                if (Match("null")) return null;
                throw new FormatException("Unexpected token at index " + Index(index) + ".");
            }

            private Map ParseObject()
            {
                Enter();
                Expect('{');
                SkipWhitespace();
                if (Consume('}'))
                {
                    depth--;
                    return new Map();
                }
                int start = count;
                bool hasNumbers = false;
                while (true)
                {
                    string key = ParseString(isKey: true);
                    SkipWhitespace();
                    Expect(':');
                    hasNumbers |= PushValue(key);
                    SkipWhitespace();
                    if (Consume('}')) break;
                    Expect(',');
                    SkipWhitespace();
                }
                var map = BuildMap(keys.AsSpan(start, count - start), values.AsSpan(start, count - start), memberNumbers.AsSpan(start, count - start), hasNumbers);
                Pop(start);
                depth--;
                return map;
            }

            /// <summary>The map of members read in document order; a repeated key keeps its first place and takes the later value.</summary>
            private Map BuildMap(Span<string> keys, Span<object?> values, Span<double> numbers, bool hasNumbers)
            {
                if (keys.Length > KeySet.ScanLimit)
                {
                    var indexed = KeySet.Indexed(keys, values, numbers);
                    return new Map(indexed, valueSlab.Store(values[..indexed.Count], numbers[..indexed.Count], hasNumbers, out int at), at);
                }
                var set = keySets;
                int kept = 0;
                for (int i = 0; i < keys.Length; i++)
                {
                    // A known successor never repeats a key of its set, so only a new spelling needs the search.
                    var next = set.Successor(keys[i]);
                    if (next is null)
                    {
                        int at = set.IndexOf(keys[i]);
                        if (at >= 0)
                        {
                            values[at] = values[i];
                            numbers[at] = numbers[i];
                            continue;
                        }
                        next = set.Extend(keys[i]);
                    }
                    values[kept] = values[i];
                    numbers[kept] = numbers[i];
                    kept++;
                    set = next;
                }
                return new Map(set, valueSlab.Store(values[..kept], numbers[..kept], hasNumbers, out int offset), offset);
            }

            private ValueList ParseArray()
            {
                Enter();
                Expect('[');
                SkipWhitespace();
                if (Consume(']'))
                {
                    depth--;
                    return new ValueList();
                }
                int start = count, numbersStart = numberCount;
                bool onlyNumbers = true, hasNumbers = false;
                while (true)
                {
                    // Numbers stay on their own stack while every element so far was one; the first other
                    // value moves them onto the member stack and the list goes on as a general one.
                    SkipWhitespace();
                    if (onlyNumbers && index < json.Length && (json[index] == '-' || IsDigit(json[index])))
                    {
                        PushNumber(ParseNumber());
                    }
                    else
                    {
                        if (onlyNumbers)
                        {
                            onlyNumbers = false;
                            for (int i = numbersStart; i < numberCount; i++) hasNumbers |= PushNumberMember(null!, numbers[i]);
                            numberCount = numbersStart;
                        }
                        hasNumbers |= PushValue(null!);
                    }
                    SkipWhitespace();
                    if (Consume(']')) break;
                    Expect(',');
                }
                ValueList list;
                if (onlyNumbers)
                {
                    var run = numbers.AsSpan(numbersStart, numberCount - numbersStart);
                    list = new ValueList(numberSlab.Store(run, out int offset), offset, run.Length);
                    numberCount = numbersStart;
                }
                else
                {
                    var run = values.AsSpan(start, count - start);
                    list = new ValueList(valueSlab.Store(run, memberNumbers.AsSpan(start, run.Length), hasNumbers, out int offset), offset, run.Length);
                    Pop(start);
                }
                depth--;
                return list;
            }

            private string ParseString(bool isKey)
            {
                Expect('"');
                int start = index;
                var rest = json.AsSpan(start);
                int end = rest.IndexOfAny('"', '\\');
                if (end < 0) throw new FormatException("Unterminated JSON string.");
                if (rest[end] == '"')
                {
                    index = start + end + 1;
                    return isKey ? Intern(rest[..end]) : new string(rest[..end]);
                }
                return ParseEscapedString(start, start + end);
            }

            /// <summary>The rest of a string from its first backslash at <paramref name="at"/>.</summary>
            private string ParseEscapedString(int start, int at)
            {
                int length = 0;
                Append(json.AsSpan(start, at - start), ref length);
                int i = at;
                while (true)
                {
                    if (i >= json.Length) throw new FormatException("Unterminated JSON string.");
                    char c = json[i++];
                    if (c == '"') break;
                    if (c == '\\')
                    {
                        if (i >= json.Length) throw new FormatException("Unterminated JSON escape.");
                        char e = json[i++];
                        switch (e)
                        {
                            case '"': case '\\': case '/': c = e; break;
                            case 'b': c = '\b'; break;
                            case 'f': c = '\f'; break;
                            case 'n': c = '\n'; break;
                            case 'r': c = '\r'; break;
                            case 't': c = '\t'; break;
                            case 'u':
                                index = i;
                                c = ParseUnicode();
                                i = index;
                                break;
                            default: throw new FormatException("Invalid JSON escape.");
                        }
                        Append(c, ref length);
                        continue;
                    }
                    Append(c, ref length);
                    // Copy the plain run up to the next quote or backslash in one go.
                    var rest = json.AsSpan(i);
                    int run = rest.IndexOfAny('"', '\\');
                    if (run < 0) throw new FormatException("Unterminated JSON string.");
                    Append(rest[..run], ref length);
                    i += run;
                }
                index = i;
                return new string(scratch, 0, length);
            }

            /// <summary>The four code units after "\u", as one UTF-16 code unit.</summary>
            private char ParseUnicode()
            {
                if (json.Length - index < 4) throw new FormatException("Invalid JSON unicode escape.");
                var digits = json.AsSpan(index, 4);
                index += 4;
                int value = 0;
                foreach (char h in digits)
                {
                    int d = HexValue(h);
                    if (d < 0)
                    {
                        // Spaces around the digits and the conversion's own message: leave both to it.
                        return (char)int.Parse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    }
                    value = (value << 4) | d;
                }
                return (char)value;
            }

            private double ParseNumber()
            {
                string s = json;
                int start = index, i = start;
                bool negative = s[i] == '-';
                if (negative) i++;

                ulong mantissa = 0;
                int exponent = 0;
                bool exact = true;

                int digitsStart = i;
                ScanDigits(ref i, ref mantissa, ref exact, ref exponent, fraction: false);
                bool fast = i > digitsStart;
                if (i < s.Length && s[i] == '.')
                {
                    i++;
                    int fractionStart = i;
                    ScanDigits(ref i, ref mantissa, ref exact, ref exponent, fraction: true);
                    fast &= i > fractionStart;
                }
                if (i < s.Length && (s[i] == 'e' || s[i] == 'E'))
                {
                    i++;
                    bool negativeExponent = false;
                    if (i < s.Length && (s[i] == '+' || s[i] == '-'))
                    {
                        negativeExponent = s[i] == '-';
                        i++;
                    }
                    int exponentStart = i, written = 0;
                    while (i < s.Length)
                    {
                        char c = s[i];
                        uint d = (uint)(c - '0');
                        if (d <= 9)
                        {
                            if (written < ExponentAccumulationLimit) written = written * 10 + (int)d;
                            else exact = false;
                        }
                        else if (c >= 128 && char.IsDigit(c)) exact = false;
                        else break;
                        i++;
                    }
                    fast &= i > exponentStart;
                    exponent += negativeExponent ? -written : written;
                }
                index = i;

                if (fast && exact && mantissa <= MaxExactMantissa)
                {
                    double value;
                    if (mantissa == 0) value = 0;
                    else if (exponent >= 0 && exponent <= MaxExactPowerOfTen) value = mantissa * PowersOfTen[exponent];
                    else if (exponent < 0 && exponent >= -MaxExactPowerOfTen) value = mantissa / PowersOfTen[-exponent];
                    else return Convert(start, i);
                    return negative ? -value : value;
                }
                return Convert(start, i);
            }

            private double Convert(int start, int end) =>
                double.Parse(json.AsSpan(start, end - start), NumberStyles.Float, CultureInfo.InvariantCulture);

            /// <summary>
            /// Advances over decimal digits (any of the Unicode class, as the scanner must), gathering ASCII
            /// ones into the mantissa while it stays exact.
            /// </summary>
            private void ScanDigits(ref int i, ref ulong mantissa, ref bool exact, ref int exponent, bool fraction)
            {
                string s = json;
                while (i < s.Length)
                {
                    char c = s[i];
                    uint d = (uint)(c - '0');
                    if (d <= 9)
                    {
                        if (mantissa < MantissaAccumulationLimit)
                        {
                            mantissa = mantissa * 10 + d;
                            if (fraction) exponent--;
                        }
                        else exact = false;
                    }
                    else if (c >= 128 && char.IsDigit(c)) exact = false;
                    else break;
                    i++;
                }
            }

            public void SkipWhitespace()
            {
                string s = json;
                int i = index;
                while (i < s.Length)
                {
                    char c = s[i];
                    if (c == ' ' || (c <= '\r' && c >= '\t')) { i++; continue; }
                    // char.IsWhiteSpace is exactly Unicode's White_Space; nothing below U+0085 but the above has it.
                    if (c < '\u0085' || !char.IsWhiteSpace(c)) break;
                    i++;
                }
                index = i;
            }

            private bool Consume(char c)
            {
                if (index < json.Length && json[index] == c)
                {
                    index++;
                    return true;
                }
                return false;
            }

            private void Expect(char c)
            {
                if (!Consume(c)) throw new FormatException("Expected '" + c + "' at index " + Index(index) + ".");
            }

            private bool Match(string literal)
            {
                if (!json.AsSpan(index).StartsWith(literal)) return false;
                index += literal.Length;
                return true;
            }

            private void Enter()
            {
                if (++depth > MaxDepth)
                    throw new FormatException("JSON nested deeper than " + MaxDepth + " levels at index " + Index(index) + ".");
            }

            private void Push(string key, object? value)
            {
                if (count == values.Length) GrowMembers();
                keys[count] = key;
                values[count] = value;
                count++;
            }

            /// <summary>Reads a member's value onto the stack; answers whether it went there as an unboxed number.</summary>
            private bool PushValue(string key)
            {
                SkipWhitespace();
                if (index < json.Length)
                {
                    char c = json[index];
                    if (c == '-' || IsDigit(c)) return PushNumberMember(key, ParseNumber());
                }
                Push(key, ParseValue());
                return false;
            }

            /// <summary>Pushes a number member: a shared box for a small whole one, else a mark and the plain double.</summary>
            private bool PushNumberMember(string key, double value)
            {
                if (value >= 0 && value < SmallWholeNumbers.Length && value == (int)value && !double.IsNegative(value))
                {
                    Push(key, SmallWholeNumbers[(int)value]);
                    return false;
                }
                if (count == values.Length) GrowMembers();
                keys[count] = key;
                values[count] = PendingNumber;
                memberNumbers[count] = value;
                count++;
                return true;
            }

            private void GrowMembers()
            {
                Grow(ref values, count);
                Grow(ref keys, count);
                Grow(ref memberNumbers, count);
            }

            private void PushNumber(double value)
            {
                if (numberCount == numbers.Length) Grow(ref numbers, numberCount);
                numbers[numberCount++] = value;
            }

            private void Pop(int start)
            {
                // The slots above keep their stale members until they are reused or the reader is released;
                // everything in them is in the tree being built anyway.
                if (count > used) used = count;
                count = start;
            }

            private string Intern(ReadOnlySpan<char> key)
            {
                if (key.Length > MaxCachedKeyLength) return new string(key);
                uint hash = 2166136261;
                foreach (char c in key) hash = (hash ^ c) * 16777619;
                if (keyCache is null)
                {
                    keyCacheSize = KeyCacheSizeFor(json.Length);
                    keyCache = ArrayPool<string?>.Shared.Rent(keyCacheSize);
                    keyCache.AsSpan(0, keyCacheSize).Clear();
                }
                ref string? slot = ref keyCache[hash & (uint)(keyCacheSize - 1)];
                if (slot is not null && key.SequenceEqual(slot)) return slot;
                return slot = new string(key);
            }

            private void Append(char c, ref int length)
            {
                if (length == scratch.Length) GrowScratch(length + 1, length);
                scratch[length++] = c;
            }

            private void Append(ReadOnlySpan<char> run, ref int length)
            {
                if (length + run.Length > scratch.Length) GrowScratch(length + run.Length, length);
                run.CopyTo(scratch.AsSpan(length));
                length += run.Length;
            }

            private void GrowScratch(int needed, int used)
            {
                char[] larger = ArrayPool<char>.Shared.Rent(System.Math.Max(64, needed * 2));
                scratch.AsSpan(0, used).CopyTo(larger);
                if (scratch.Length > 0) ArrayPool<char>.Shared.Return(scratch);
                scratch = larger;
            }

            /// <summary>Doubles a rented stack, keeping its first <paramref name="used"/> items.</summary>
            private static void Grow<T>(ref T[] stack, int used)
            {
                T[] larger = ArrayPool<T>.Shared.Rent(used * 2);
                stack.AsSpan(0, used).CopyTo(larger);
                stack.AsSpan(0, used).Clear();
                ArrayPool<T>.Shared.Return(stack);
                stack = larger;
            }

            private static int KeyCacheSizeFor(int length) =>
                (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Clamp(length / CharsPerKeyCacheSlot, MinKeyCacheSize, MaxKeyCacheSize));

            private static bool IsDigit(char c) => (uint)(c - '0') <= 9 || (c >= 128 && char.IsDigit(c));

            private static int HexValue(char c)
            {
                if ((uint)(c - '0') <= 9) return c - '0';
                uint lower = (uint)((c | 0x20) - 'a');
                return lower <= 5 ? (int)lower + 10 : -1;
            }

            private static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);
        }
    }
}
