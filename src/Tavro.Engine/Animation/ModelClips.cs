using System.Buffers.Binary;
using System.Text.Json;

namespace Tavro.Engine.Animation;

/// <summary>
/// The skeletal clips a glTF or GLB model file carries, by name, with their lengths in seconds. Read from the
/// file's JSON alone (no vertex data), so headless runs know how long a model clip plays.
/// </summary>
public sealed class ModelClips
{
    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"

    private ModelClips(IReadOnlyDictionary<string, float> lengths) => Lengths = lengths;

    /// <summary>Length in seconds of each named clip.</summary>
    public IReadOnlyDictionary<string, float> Lengths { get; }

    public static readonly ModelClips None = new(new Dictionary<string, float>());

    /// <summary>The clips of a model file; none for other formats or a file that cannot be read as glTF.</summary>
    public static ModelClips Read(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is not (".gltf" or ".glb") || !File.Exists(path)) return None;
        try
        {
            var bytes = Platform.RegularFile.ReadAllBytes(path, Platform.FileKind.Model);
            var json = ext == ".glb" ? GlbJson(bytes) : bytes;
            return json.Length == 0 ? None : Parse(json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException or FormatException)
        {
            return None;
        }
    }

    private static ReadOnlyMemory<byte> GlbJson(byte[] bytes)
    {
        if (bytes.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != GlbMagic) return ReadOnlyMemory<byte>.Empty;
        int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
        uint type = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16));
        if (type != JsonChunk || length < 0 || 20 + length > bytes.Length) return ReadOnlyMemory<byte>.Empty;
        return bytes.AsMemory(20, length);
    }

    private static ModelClips Parse(ReadOnlyMemory<byte> json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (!root.TryGetProperty("animations", out var animations) || animations.ValueKind != JsonValueKind.Array) return None;
        root.TryGetProperty("accessors", out var accessors);
        var lengths = new Dictionary<string, float>(StringComparer.Ordinal);
        int index = 0;
        foreach (var a in animations.EnumerateArray())
        {
            var name = a.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : $"#{index}";
            float length = 0f;
            if (a.TryGetProperty("samplers", out var samplers) && accessors.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in samplers.EnumerateArray())
                {
                    // An animation sampler's input accessor must carry its largest time as "max".
                    if (!s.TryGetProperty("input", out var input)) continue;
                    var accessor = accessors[input.GetInt32()];
                    if (accessor.TryGetProperty("max", out var max) && max.GetArrayLength() > 0)
                        length = MathF.Max(length, max[0].GetSingle());
                }
            }
            lengths.TryAdd(name, length);
            index++;
        }
        return new ModelClips(lengths);
    }
}
