/*
 * Times four JSON readers on one in-memory string, with System.Text.Json's JsonDocument as the
 * baseline. The string is built once in the global setup, so generating it is not measured, and
 * the benchmarks only read it. SceneDataExport grows five sections side by side in their own
 * builders, then wraps them in one root object. A fixed default seed makes the text the same on
 * each run of the same runtime, which keeps results comparable.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json.Linq;
using MiniJson = Tavro.Runtime.TAVROSpatialSceneDataGizmos.MiniJson;

namespace Tavro.Benchmarks;

/// <summary>The scene-data reader against the readers a user would otherwise reach for, on a 5 MB export.</summary>
[MemoryDiagnoser]
public class JsonParseBenchmarks
{
    private string json = "";

    [GlobalSetup]
    public void Setup() => json = SceneDataExport.Generate(5 * 1024 * 1024);

    /// <summary>
    /// The document is disposed inside the measured call, so handing back its pooled buffers is
    /// part of the cost. An enum value is returned because the root element can't be used after
    /// that disposal.
    /// </summary>
    [Benchmark(Baseline = true)]
    public JsonValueKind JsonDocumentParse()
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.ValueKind;
    }

    [Benchmark]
    public JsonNode? JsonNodeParse() => JsonNode.Parse(json);

    [Benchmark]
    public JToken NewtonsoftJTokenParse() => JToken.Parse(json);

    [Benchmark]
    public object? MiniJsonParse() => MiniJson.Parse(json);
}

/// <summary>A document shaped like a hosted 3D space's scene-data export, of about the requested size.</summary>
public static class SceneDataExport
{
    /// <summary>
    /// Stops at the first entry that brings the five sections to the requested length, so the
    /// result runs over by part of an entry plus the wrapper text. The size counts UTF-16 chars,
    /// not bytes: the raw "Ó" in the descriptions takes two bytes in UTF-8. The order of the random
    /// draws is part of the output; adding or moving one changes everything after it.
    /// </summary>
    public static string Generate(int approximateChars, int seed = 20240101)
    {
        var random = new Random(seed);
        var ids = new List<(string Id, int Kind)>();
        var transforms = new StringBuilder();
        var images = new StringBuilder();
        var videos = new StringBuilder();
        var links = new StringBuilder();
        var gallery = new StringBuilder();
        // Yields a float between -scale and scale: a draw of 0.75 with scale 20 gives (1.5 - 1) *
        // 20, written "10". The invariant culture matters, since a decimal comma would split one
        // number into two array elements.
        string Number(double scale) => ((float)((random.NextDouble() * 2 - 1) * scale)).ToString("R", CultureInfo.InvariantCulture);

        for (int i = 0; transforms.Length + images.Length + videos.Length + links.Length + gallery.Length < approximateChars; i++)
        {
            string id = Id(random);
            int kind = random.Next(3);
            Separate(transforms).Append('"').Append(id).Append("\":{\"localPosition\":{\"value\":[")
                .Append(Number(20)).Append(',').Append(Number(3)).Append(',').Append(Number(20))
                .Append("],\"lastUpdated\":").Append(1700000000 + i).Append("},\"localRotation\":{\"value\":[")
                .Append(Number(1)).Append(',').Append(Number(1)).Append(',').Append(Number(1)).Append(',').Append(Number(1))
                .Append("]},\"localScale\":{\"value\":[").Append(random.Next(2) == 0 ? "1,1,1" : Number(4) + "," + Number(4) + ",1")
                .Append("]},\"parent\":null,\"visible\":true}");
            // The same id keys the transform above and the entry added here, which ties an
            // object's sections together. Kind 0 adds both an image and a gallery text; its title
            // carries JSON escapes and its description a raw non-ASCII letter, so readers meet
            // both forms.
            switch (kind)
            {
                case 0:
                    Separate(images).Append('"').Append(id).Append("\":{\"url\":\"spatialcontent://directUpload:").Append(Id(random))
                        .Append("\",\"width\":").Append(random.Next(256, 4096)).Append(",\"height\":").Append(random.Next(256, 4096))
                        .Append(",\"isFramed\":").Append(random.Next(2) == 0 ? "true" : "false").Append('}');
                    Separate(gallery).Append('"').Append(id).Append("\":{\"title\":\"Obra n\\u00ba ").Append(i)
                        .Append(" \\u2014 \\\"Paisaje\\\"\",\"description\":\"Óleo sobre lienzo, ").Append(1800 + random.Next(200)).Append(".\"}");
                    break;
                case 1:
                    Separate(videos).Append('"').Append(id).Append("\":{\"fileName\":\"clip-").Append(i)
                        .Append(".mp4\",\"volume\":").Append(Number(1)).Append(",\"loop\":true,\"autoplay\":false}");
                    break;
                default:
                    Separate(links).Append('"').Append(id).Append("\":{\"linkLabel\":\"Sala ").Append(i)
                        .Append("\",\"linkHref\":\"https://example.org/exhibit/").Append(i).Append("?lang=es&ref=space\"}");
                    break;
            }
        }

        return new StringBuilder()
            .Append("{\"data\":{\"scene\":{\n  \"images\":{").Append(images)
            .Append("},\n  \"videoPlayers\":{").Append(videos)
            .Append("},\n  \"hyperlinks\":{").Append(links)
            .Append("},\n  \"transforms\":{").Append(transforms)
            .Append("},\n  \"galleryInfos\":{").Append(gallery)
            .Append("}\n},\"version\":3,\"exportedAt\":\"2024-01-01T00:00:00Z\"}}")
            .ToString();
    }

    /// <summary>
    /// Puts the comma before an entry, not after it, so a section never ends in a trailing comma,
    /// and an empty one stays valid as "{}". Returns the builder so that the caller can go on
    /// appending.
    /// </summary>
    private static StringBuilder Separate(StringBuilder b) => b.Length == 0 ? b : b.Append(',');

    /// <summary>
    /// Draws 21 characters from an alphabet of 64, none of which needs escaping inside a JSON
    /// string.
    /// </summary>
    private static string Id(Random random)
    {
        const string alphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-";
        Span<char> id = stackalloc char[21];
        foreach (ref char c in id) c = alphabet[random.Next(alphabet.Length)];
        return new string(id);
    }
}
