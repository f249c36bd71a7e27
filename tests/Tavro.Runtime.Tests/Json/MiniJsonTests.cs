/*
 * Checks MiniJson.Parse against tables of inputs, against double.Parse as the reference for
 * numbers, and against generated texts that stress depth, length and key count. In the main table
 * one string carries either the expected value, in the notation of Show, or a refusal marked by
 * "!". The remaining tests look at what that notation hides: runtime types, the sign of zero, key
 * lookup and the index named in the nesting error. Each test parses its own text and shares no
 * state with the others.
 */
using System.Globalization;
using System.Text;
using MiniJson = Tavro.Runtime.TAVROSpatialSceneDataGizmos.MiniJson;

namespace Tavro.Runtime.Tests.Json;

/// <summary>The strict reader: values it yields and the exact message of every refusal.</summary>
public sealed class MiniJsonTests
{
    // Expected: the value in a compact notation (see Show), or "!" and the exact message.
    [Theory]
    [InlineData(" 42 ", "42")]
    [InlineData("-0.5e+2", "-50")]
    [InlineData("007", "7")]
    [InlineData("-0", "-0")]
    [InlineData("1E3", "1000")]
    [InlineData("0.1", "0.1")]
    [InlineData("null", "null")]
    [InlineData("true", "true")]
    [InlineData(" false\t", "false")]
    [InlineData("\"\"", "\"\"")]
    [InlineData("[]", "[]")]
    [InlineData("{ }", "{}")]
    [InlineData("[ ]", "[]")]
    [InlineData("{\"a\" : [ 1 , { \"b\" : null } ] , \"c\":\"d\" }", "{a:[1,{b:null}],c:\"d\"}")]
    [InlineData("{\"k\":1,\"k\":2}", "{k:2}")]
    [InlineData("{\"k\":1,\"j\":3,\"k\":2}", "{k:2,j:3}")]
    [InlineData("{\"a\":1,\"A\":2}", "{a:1,A:2}")]
    [InlineData("\"\\u00e9\"", "\"é\"")]
    [InlineData("\"\\u00C9\"", "\"É\"")]
    [InlineData("\"\\uD83D\\uDE00\"", "\"😀\"")]
    [InlineData("\"\\u e9 \"", "\"é\"")]
    [InlineData("\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"", "\"\"\\/\b\f\n\r\t\"")]
    [InlineData("\"a\u0001\u007f\"", "\"a\u0001\u007f\"")]
    [InlineData("{\"\":1}", "{:1}")]
    [InlineData("-007", "-7")]
    [InlineData("1.e5", "100000")]
    [InlineData("\"\\uFFFF\\u0000\"", "\"\uffff\0\"")]
    [InlineData("\u00a0[1,\u00a02]\u00a0", "[1,2]")]
    [InlineData("\u2028\u3000\u0085\v\f true \u2029", "true")]
    [InlineData("[1 ,2, 3]", "[1,2,3]")]
    [InlineData("[1,2,\"x\",[3,[]],4]", "[1,2,\"x\",[3,[]],4]")]
    [InlineData("[[1,2],[3]]", "[[1,2],[3]]")]
    [InlineData("[1,{\"a\":[2]},3]", "[1,{a:[2]},3]")]
    [InlineData("[1,2 3]", "!Expected ',' at index 5.")]
    [InlineData("[1,-]", "!*")]
    [InlineData("", "!Unexpected end of JSON.")]
    [InlineData("   ", "!Unexpected end of JSON.")]
    [InlineData("[", "!Unexpected end of JSON.")]
    [InlineData("{\"a\":", "!Unexpected end of JSON.")]
    [InlineData("[1,2", "!Expected ',' at index 4.")]
    [InlineData("{\"a\":1", "!Expected ',' at index 6.")]
    [InlineData("[1,]", "!Unexpected token at index 3.")]
    [InlineData("{\"a\":1,}", "!Expected '\"' at index 7.")]
    [InlineData("{a:1}", "!Expected '\"' at index 1.")]
    [InlineData("{", "!Expected '\"' at index 1.")]
    [InlineData("{,}", "!Expected '\"' at index 1.")]
    [InlineData("{\"a\"", "!Expected ':' at index 4.")]
    [InlineData("{\"a\" 1}", "!Expected ':' at index 5.")]
    [InlineData("{\"a\":1 \"b\":2}", "!Expected ',' at index 7.")]
    [InlineData("tru", "!Unexpected token at index 0.")]
    [InlineData("nul", "!Unexpected token at index 0.")]
    [InlineData("[trueX]", "!Expected ',' at index 5.")]
    [InlineData("[,1]", "!Unexpected token at index 1.")]
    [InlineData("+1", "!Unexpected token at index 0.")]
    [InlineData(".5", "!Unexpected token at index 0.")]
    [InlineData("'a'", "!Unexpected token at index 0.")]
    [InlineData("  True", "!Unexpected token at index 2.")]
    [InlineData("\u001f1", "!Unexpected token at index 0.")]      // separators without White_Space
    [InlineData("\ufeff{}", "!Unexpected token at index 0.")]
    [InlineData("\u200b1", "!Unexpected token at index 0.")]
    [InlineData("\u180e1", "!Unexpected token at index 0.")]
    [InlineData("\u00b2", "!Unexpected token at index 0.")]      // a number character, but not a decimal digit
    [InlineData("[1x]", "!Expected ',' at index 2.")]
    [InlineData("{\"a\":tru}", "!Unexpected token at index 5.")]
    [InlineData("1 2", "!Unexpected trailing JSON content.")]
    [InlineData("1.5.2", "!Unexpected trailing JSON content.")]
    [InlineData("1x", "!Unexpected trailing JSON content.")]
    [InlineData("truefalse", "!Unexpected trailing JSON content.")]
    [InlineData("{}}", "!Unexpected trailing JSON content.")]
    [InlineData("\"abc", "!Unterminated JSON string.")]
    [InlineData("\"a\\nb", "!Unterminated JSON string.")]
    [InlineData("\"abc\\", "!Unterminated JSON escape.")]
    [InlineData("\"a\\x\"", "!Invalid JSON escape.")]
    [InlineData("\"\\u0041", "!Unterminated JSON string.")]
    [InlineData("{\"a\\n", "!Unterminated JSON string.")]
    [InlineData("\"a\\U0041\"", "!Invalid JSON escape.")]
    [InlineData("\"\\u12\"", "!Invalid JSON unicode escape.")]
    [InlineData("\"\\u0", "!Invalid JSON unicode escape.")]
    [InlineData("\"\\uZZZZ\"", "!*")]
    [InlineData("\"\\u12\"x", "!*")]
    [InlineData("\"\\u0 41\"", "!*")]                        // blanks only around the digits
    [InlineData("\"\\u+0e9\"", "!*")]
    [InlineData("\"\\u00g9\"", "!*")]
    [InlineData("\uff11", "!*")]                              // a full-width digit passes the scanner only
    [InlineData("-", "!*")]
    [InlineData("1e", "!*")]
    [InlineData("-x", "!*")]
    [InlineData("\u0661", "!*")]
    [InlineData("[1\u0662]", "!*")]
    public void Reads_values_and_refuses_with_exact_messages(string json, string expected)
    {
        // The first character of the expectation picks the branch: "42" is compared with the
        // rendered value, while "!Invalid JSON escape." requires an exception with the text after
        // the mark.
        if (!expected.StartsWith('!'))
        {
            Assert.Equal(expected, Show(MiniJson.Parse(json)));
            return;
        }
        // Assert.Throws accepts only the exact type, so an exception derived from FormatException,
        // or an index error out of the reader, fails the case.
        var error = Assert.Throws<FormatException>(() => MiniJson.Parse(json));
        // "!*": the number or hexadecimal conversion refuses with its own wording.
        if (expected != "!*") Assert.Equal(expected[1..], error.Message);
    }

    [Fact]
    public void Values_have_the_documented_types_and_maps_keep_first_appearance_order()
    {
        // The second "z" replaces the list with 0.5, yet "z" stays ahead of "a", because order
        // follows the first appearance and the value follows the last.
        var root = Assert.IsType<MiniJson.Map>(MiniJson.Parse("{\"z\":[1,\"t\",true,null,{}],\"a\":2,\"z\":0.5}"));
        Assert.Equal(["z", "a"], root.Keys);
        Assert.Equal(0.5, Assert.IsType<double>(root["z"]));
        Assert.True(root.ContainsKey("a"));
        Assert.False(root.TryGetValue("Z", out _), "keys are compared exactly");
        // Parsed again as a root of its own, since the same kind of list under "z" above was
        // replaced by the later 0.5.
        var list = Assert.IsType<MiniJson.ValueList>(MiniJson.Parse("[1,\"t\",true,null,{}]"));
        Assert.IsType<double>(list[0]);
        Assert.IsType<string>(list[1]);
        Assert.IsType<bool>(list[2]);
        Assert.Null(list[3]);
        Assert.IsType<MiniJson.Map>(list[4]);
        // A list of numbers only, next to the mixed one above, must also hand out each element as
        // a double.
        var numbers = Assert.IsType<MiniJson.ValueList>(MiniJson.Parse("[1, -0, 2.5]"));
        Assert.Equal([1.0, -0.0, 2.5], numbers.Cast<double>());
        // Equality treats -0.0 and 0.0 as the same number, so the sign that was read from "-0"
        // needs this separate check.
        Assert.True(double.IsNegative(Assert.IsType<double>(numbers[1])));
    }

    [Fact]
    public void Large_maps_find_every_key_and_keep_the_last_of_repeated_ones_in_first_place()
    {
        // Forty members use only thirty keys: k0 to k9 come twice, at i and i + 30, so k0 ends as
        // 30 and k9 as 39, while k29 occurs once and keeps 29.
        var members = Enumerable.Range(0, 40).Select(i => $"\"k{i % 30}\":{i}");
        var map = Assert.IsType<MiniJson.Map>(MiniJson.Parse("{" + string.Join(",", members) + "}"));
        Assert.Equal(30, map.Count);
        Assert.Equal(Enumerable.Range(0, 30).Select(i => "k" + i), map.Keys);
        Assert.Equal(30.0, map["k0"]);
        Assert.Equal(39.0, map["k9"]);
        Assert.Equal(29.0, map["k29"]);
        Assert.False(map.ContainsKey("k30"));
        // The indexer throws for an absent key, while ContainsKey answers false for one.
        Assert.Throws<KeyNotFoundException>(() => map["missing"]);
    }

    // The fast path for short numbers must give exactly what the full conversion gives, and leave
    // every other span to it.
    [Theory]
    [InlineData("0")]
    [InlineData("-0.0")]
    [InlineData("1.")]
    [InlineData("-.5")]
    [InlineData("0.1")]
    [InlineData("0.30000000000000004")]
    [InlineData("123.456e-5")]
    [InlineData("9007199254740992")]
    [InlineData("9007199254740993")]
    [InlineData("12345678901234567890123")]
    [InlineData("1.7976931348623157e308")]
    [InlineData("1e309")]
    [InlineData("-1e400")]
    [InlineData("5e-324")]
    [InlineData("2e-400")]
    [InlineData("0e999999")]
    [InlineData("4.35e-22")]
    [InlineData("1e22")]
    [InlineData("1E+2")]
    [InlineData("-1.5E-3")]
    [InlineData("25e-0")]
    [InlineData("1e23")]
    [InlineData("3.14159265358979323846")]
    [InlineData("00000000000000000000001.5")]
    [InlineData("1.00000000000000000000000000001")]
    public void Numbers_match_the_invariant_decimal_conversion(string number)
    {
        // The platform's own conversion is the reference, so the table needs no expected values.
        // 9007199254740993, for example, is 2^53 + 1, which a double cannot hold, and both sides
        // must round it to the same neighbour.
        double expected = double.Parse(number, NumberStyles.Float, CultureInfo.InvariantCulture);
        var actual = Assert.IsType<double>(MiniJson.Parse(number));
        // Comparing the raw bits catches a result that is one unit off in the last place, and also
        // tells -0.0 from 0.0, which ordinary equality does not.
        Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(actual));
    }

    [Fact]
    public void Many_random_numbers_match_the_invariant_conversion_bit_for_bit()
    {
        // A fixed seed keeps the 20000 numbers the same from run to run.
        var random = new Random(12345);
        var text = new StringBuilder("[");
        var spans = new List<string>();
        for (int i = 0; i < 20000; i++)
        {
            // Four shapes are mixed: shortest round-trip decimals between -500 and 500, an integer
            // part with exactly six decimals such as 12.000345, integers of up to 19 digits with
            // an exponent from -30 to 29, and 17-digit values over a wide range of magnitudes,
            // which may be printed with an exponent.
            string n = (random.Next(4)) switch
            {
                0 => (random.NextDouble() * 1000 - 500).ToString("R", CultureInfo.InvariantCulture),
                1 => random.Next(-1_000_000, 1_000_000) + "." + random.Next(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture),
                2 => random.NextInt64().ToString(CultureInfo.InvariantCulture) + "e" + random.Next(-30, 30),
                _ => (random.NextDouble() * Math.Pow(10, random.Next(-20, 20))).ToString("G17", CultureInfo.InvariantCulture),
            };
            spans.Add(n);
            text.Append(i == 0 ? "" : ",").Append(n);
        }
        // The numbers are read as one list rather than one by one, so each also has to end
        // correctly at its comma or at the closing bracket.
        var list = Assert.IsType<MiniJson.ValueList>(MiniJson.Parse(text.Append(']').ToString()));
        // Elements are matched to their spans by index, and the span serves as the failure
        // message, which shows the number that was misread.
        for (int i = 0; i < spans.Count; i++)
            Assert.True(double.Parse(spans[i], NumberStyles.Float, CultureInfo.InvariantCulture).Equals((double)list[i]!), spans[i]);
    }

    [Theory]
    [InlineData("[", "]")]
    [InlineData("{\"k\":", "}")]
    public void Nesting_is_bounded_with_a_format_error_naming_the_index(string open, string close)
    {
        // Wraps a single 0 in the given number of containers: depth 2 with brackets gives [[0]],
        // and with maps {"k":{"k":0}}.
        string Nested(int depth) => string.Concat(Enumerable.Repeat(open, depth)) + "0" + string.Concat(Enumerable.Repeat(close, depth));

        // The limit is inclusive: exactly MaxDepth containers are accepted, and one more is
        // refused.
        Assert.NotNull(MiniJson.Parse(Nested(MiniJson.MaxDepth)));
        var error = Assert.Throws<FormatException>(() => MiniJson.Parse(Nested(MiniJson.MaxDepth + 1)));
        // The index is that of the first container too many, which follows MaxDepth openers: 512 *
        // 1 = 512 for "[" and 512 * 5 = 2560 for the five characters of the map opener. The
        // message spells out 512, so changing MaxDepth means changing this text as well.
        Assert.Equal($"JSON nested deeper than 512 levels at index {MiniJson.MaxDepth * open.Length}.", error.Message);
        // Far deeper than any stack could take: still a format error, not a crashed process.
        Assert.Throws<FormatException>(() => MiniJson.Parse(new string('[', 1_000_000)));
    }

    [Fact]
    public void Long_and_escaped_strings_and_repeated_keys_come_out_whole()
    {
        string longText = new string('x', 5000) + "\\n" + new string('y', 5000) + "\\u0041";
        var list = (MiniJson.ValueList)MiniJson.Parse("[{\"value\":\"" + longText + "\"},{\"value\":\"\\t\"},{\"va\\u006cue\":1}]")!;
        Assert.Equal(new string('x', 5000) + "\n" + new string('y', 5000) + "A", ((MiniJson.Map)list[0]!)["value"]);
        Assert.Equal("\t", ((MiniJson.Map)list[1]!)["value"]);
        // The lookup uses the decoded key; had the raw spelling been stored, the indexer would
        // throw here.
        Assert.Equal(1.0, ((MiniJson.Map)list[2]!)["value"]);
    }

    [Fact]
    public void Control_characters_and_lone_surrogates_in_strings_are_kept_as_they_are()
    {
        // Kept out of the table: attribute data is stored as UTF-8, which has no form for a lone surrogate.
        Assert.Equal("a\u0001\ud800b\udc00", MiniJson.Parse("\"a\u0001\ud800b\udc00\""));
        // Half of a surrogate pair, written as an escape with no partner, is kept as one char
        // instead of being refused or replaced.
        Assert.Equal("\ud83d", MiniJson.Parse("\"\\uD83D\""));
        Assert.Equal("x\ude00", MiniJson.Parse("\"x\\uDE00\""));
    }

    [Fact]
    public void Thousands_of_distinct_keys_each_come_back_under_their_own_spelling()
    {
        // Enough keys, short and long, that any table of known keys must see collisions.
        var names = Enumerable.Range(0, 5000).Select(i => i % 7 == 0 ? new string('k', 45) + i : "id" + i).ToArray();
        // Map i holds its own name and the common key "v", both with the value i. Every seventh
        // name starts with 45 letters k, so i = 7 gives 45 of them followed by a 7, while i = 8
        // gives id8.
        string json = "[" + string.Join(",", names.Select((n, i) => "{\"" + n + "\":" + i + ",\"v\":" + i + "}")) + "]";

        var list = Assert.IsType<MiniJson.ValueList>(MiniJson.Parse(json));

        // Checks the key list as well as the value, because a key mixed up with another map's
        // would show in Keys even where the numbers looked right.
        for (int i = 0; i < names.Length; i++)
        {
            var item = Assert.IsType<MiniJson.Map>(list[i]);
            Assert.Equal([names[i], "v"], item.Keys);
            Assert.Equal((double)i, item[names[i]]);
        }
    }

    [Fact]
    public void Null_text_is_refused_as_an_argument()
    {
        // A null argument gets its own exception type, unlike empty text, which the table above
        // expects to fail with a FormatException.
        Assert.Throws<ArgumentNullException>(() => MiniJson.Parse(null!));
    }

    /// <summary>Compact notation: maps {k:v}, lists [a,b], texts in quotes as they are, numbers in shortest form.</summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        double d => d == 0 && double.IsNegative(d) ? "-0" : d.ToString("R", CultureInfo.InvariantCulture),
        string s => "\"" + s + "\"",
        MiniJson.Map map => "{" + string.Join(",", map.Select(p => p.Key + ":" + Show(p.Value))) + "}",
        MiniJson.ValueList list => "[" + string.Join(",", list.Select(Show)) + "]",
        _ => throw new InvalidOperationException("Not a reader value: " + value.GetType()),
    };
}
