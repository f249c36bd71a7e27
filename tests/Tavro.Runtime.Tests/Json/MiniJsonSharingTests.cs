/*
 * Generates JSON text side by side with the rendering that each container should give after
 * parsing, then reads thousands of containers in one MiniJson.Parse call and compares them one by
 * one. RandomMap, NumberList and MixedList each return such a pair, and MixedList builds on the
 * other two. Show turns a parsed value back into the same notation, so a difference appears as two
 * unlike strings. The generators draw from one seeded Random that is passed along, so the order of
 * their calls decides the data.
 */
using System.Globalization;
using System.Text;
using MiniJson = Tavro.Runtime.TAVROSpatialSceneDataGizmos.MiniJson;

namespace Tavro.Runtime.Tests.Json;

/// <summary>
/// Many containers read in one go share key sets and storage: every map and list must still come out with its
/// own members, whatever the mix of spellings, repeats and sizes.
/// </summary>
public sealed class MiniJsonSharingTests
{
    [Fact]
    public void Thousands_of_varied_containers_each_keep_their_own_members()
    {
        // The fixed seed repeats the same draws on each run, so a failing index can be reproduced.
        // An added or moved draw changes the containers that follow it.
        var random = new Random(7);
        var text = new StringBuilder("[");
        var expected = new List<string>();
        for (int i = 0; i < 3000; i++)
        {
            if (i > 0) text.Append(',');
            // One number list in ten has 3000 to 5999 elements and the others have 0 to 8, so very
            // long and very short lists stand next to each other in the same text.
            var (json, shown) = random.Next(3) switch
            {
                0 => RandomMap(random, i),
                1 => NumberList(random, random.Next(10) == 0 ? random.Next(3000, 6000) : random.Next(0, 9)),
                _ => MixedList(random, i),
            };
            text.Append(json);
            expected.Add(shown);
        }
        var root = Assert.IsType<MiniJson.ValueList>(MiniJson.Parse(text.Append(']').ToString()));
        Assert.Equal(expected.Count, root.Count);
        for (int i = 0; i < expected.Count; i++) Assert.Equal(expected[i], Show(root[i]));
    }

    [Fact]
    public void Maps_spelled_alike_share_keys_but_not_values_and_lookups_stay_exact()
    {
        // The first two maps have the same spelling; the third differs in its second key, the
        // fourth reverses the order, and the fifth repeats "a", so its three members leave two
        // entries with "a" = 10.
        var list = (MiniJson.ValueList)MiniJson.Parse("[{\"a\":1,\"b\":2},{\"a\":3,\"b\":4},{\"a\":5,\"c\":6},{\"b\":7,\"a\":8},{\"a\":9,\"a\":10,\"b\":11}]")!;
        var maps = list.Cast<MiniJson.Map>().ToArray();
        Assert.Equal([1.0, 3.0, 5.0, 8.0, 10.0], maps.Select(m => (double)m["a"]!));
        Assert.Equal(2.0, maps[0]["b"]);
        Assert.Equal(4.0, maps[1]["b"]);
        Assert.False(maps[2].ContainsKey("b"));
        Assert.Equal(6.0, maps[2]["c"]);
        Assert.Equal(["b", "a"], maps[3].Keys);
        Assert.Equal(["a", "b"], maps[4].Keys);
        Assert.Equal([10.0, 11.0], maps[4].Values.Cast<double>());
    }

    // Up to a dozen members drawn from a small alphabet: both scanned and indexed maps, repeats and many orders.
    private static (string Json, string Shown) RandomMap(Random random, int i)
    {
        string[] alphabet = ["id", "value", "url", "width", "height", "loop", "k" + (i % 40), "x", "y", "z", "w", "title", "note", "extra"];
        int members = random.Next(0, 13);
        var json = new StringBuilder("{");
        var order = new List<string>();
        var values = new Dictionary<string, string>();
        for (int m = 0; m < members; m++)
        {
            string key = alphabet[random.Next(alphabet.Length)];
            // The number differs for each member of a map: i = 2 and m = 3 give 29. The string
            // form keeps its quotes because Show prints them too.
            string value = random.Next(2) == 0 ? (i * 13 + m).ToString(CultureInfo.InvariantCulture) : "\"s" + i + "_" + m + "\"";
            json.Append(m == 0 ? "" : ",").Append('"').Append(key).Append("\":").Append(value);
            // A repeated key keeps its first place but takes its last value, so a:1, b:2, a:3 is
            // expected as {a:3,b:2}.
            if (!values.ContainsKey(key)) order.Add(key);
            values[key] = value;
        }
        return (json.Append('}').ToString(), "{" + string.Join(",", order.Select(k => k + ":" + values[k])) + "}");
    }

    private static (string Json, string Shown) NumberList(Random random, int length)
    {
        // Whole numbers print the same in JSON and in Show, which lets one string serve as both
        // input and expectation.
        var numbers = Enumerable.Range(0, length).Select(_ => random.Next(-500, 500).ToString(CultureInfo.InvariantCulture)).ToArray();
        string joined = "[" + string.Join(",", numbers) + "]";
        return (joined, joined);
    }

    private static (string Json, string Shown) MixedList(Random random, int i)
    {
        var (map, mapShown) = RandomMap(random, i + 1);
        var (numbers, numbersShown) = NumberList(random, random.Next(0, 5));
        return ($"[{i},{map},\"t{i}\",{numbers},true,null]", $"[{i},{mapShown},\"t{i}\",{numbersShown},true,null]");
    }

    private static string Show(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        string s => "\"" + s + "\"",
        MiniJson.Map map => "{" + string.Join(",", map.Select(p => p.Key + ":" + Show(p.Value))) + "}",
        MiniJson.ValueList list => "[" + string.Join(",", list.Select(Show)) + "]",
        _ => throw new InvalidOperationException("Not a reader value: " + value.GetType()),
    };
}
