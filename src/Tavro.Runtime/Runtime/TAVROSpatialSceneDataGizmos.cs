/*
 * Turns the JSON text of a scene export into a flat list of records and draws a wire box, with an
 * optional label, for those whose type is switched on. Both editor callbacks go through
 * RefreshIfNeeded, which fetches the text and hands it to ParseJson only when it is forced or its
 * input has changed. ParseJson empties the shared list and refills it through AddRecords, which
 * joins each item to its transform by id. The static lookup helpers answer missing or wrongly
 * typed nodes with null, an empty string or zero, so a partial document yields fewer or plainer
 * records instead of an exception.
 */
using System.Globalization;
using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>
/// Authoring aid: reads the scene-data export of a hosted 3D space and marks in the editor where it
/// places its images, videos and hyperlinks. Holds the strict JSON reader those documents are read with.
/// </summary>
[RunsInEditMode]
public sealed partial class TAVROSpatialSceneDataGizmos : Behaviour
{
    public const string ParseWarning = "Could not parse Spatial scene-data.json for gizmos.\n";
    public const string DirectUploadPrefix = "spatialcontent://directUpload:";

    // How far above a box its label floats, beyond the box's half height.
    private const float LabelGap = 0.15f;

    [Heading("Scene Data")]
    public TextAsset? sceneDataJson;
    /// <summary>A relative path is taken from the folder of the loaded scene file.</summary>
    public string sceneDataFilePath = "";

    [Heading("Draw")]
    public bool drawImages = true;
    public bool drawVideos = true;
    public bool drawHyperlinks = true;
    public bool drawLabels = true;
    public Color boxColor = new(1, 0, 0, 1);
    public Color labelColor = new(1, 0, 0, 1);
    public Vector3 baseBoxSize = Vector3.One;

    /// <summary>
    /// Rebuilt in place by ParseJson and only read while drawing, so the draw loop must run after
    /// the refresh, not around it.
    /// </summary>
    [RuntimeState] internal readonly List<GizmoRecord> records = new();
    /// <summary>
    /// With lastPath, the key of the last parse. Both start empty, which agrees with the empty
    /// record list, so an unconfigured component has nothing to parse.
    /// </summary>
    [RuntimeState] internal string lastJson = "";
    [RuntimeState] internal string lastPath = "";

    /// <summary>The items of the last parse, in document order by type.</summary>
    public IReadOnlyList<GizmoRecord> Records => records;

    protected override void OnEdited() => RefreshIfNeeded(force: true);

    protected override void OnDrawMarkers()
    {
        // The text is fetched on every draw, which is how a file changed on disk gets noticed;
        // only the parse is skipped when nothing differs.
        RefreshIfNeeded(force: false);
        var oldColor = Markers.Color;
        var oldMatrix = Markers.Matrix;
        foreach (var r in records)
        {
            if (!ShouldDraw(r.Type)) continue;
            Markers.Color = boxColor;
            var size = new Vector3(r.Scale.X * baseBoxSize.X, r.Scale.Y * baseBoxSize.Y, r.Scale.Z * baseBoxSize.Z);
            // Numerics matrices apply left to right: the unit cube is sized on its own axes, then
            // turned, then moved. Another order would skew the box or swing it around the origin.
            Markers.Matrix = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(r.Rotation) * Matrix4x4.CreateTranslation(r.Position);
            Markers.WireCube(Vector3.Zero, Vector3.One);
            if (drawLabels)
            {
                Markers.Color = labelColor;
                // The label position already includes the record's position, so the box matrix
                // must not still be in force.
                Markers.Matrix = Matrix4x4.Identity;
                // Abs keeps the label above a mirrored box: a Y size of -2 gives 2 * 0.5 + 0.15 =
                // 1.15 above the centre. Rotation is not taken into account.
                Markers.Label(r.Position + Vector3.UnitY * (MathF.Abs(size.Y) * 0.5f + LabelGap), BuildLabel(r));
            }
        }
        Markers.Matrix = oldMatrix;
        Markers.Color = oldColor;
    }

    /// <summary>The document: the text asset's text when one is set, else the file's, else empty.</summary>
    internal string GetJsonText()
    {
        // A text asset wins even when its text is empty; the file is then not consulted.
        if (sceneDataJson is not null) return sceneDataJson.Text;
        var path = ResolvedPath();
        if (path is null || !File.Exists(path)) return "";
        return World.Platform.ReadAllText(path);
    }

    internal string? ResolvedPath()
    {
        if (string.IsNullOrEmpty(sceneDataFilePath)) return null;
        // With no scene path to anchor it, a relative path is returned unchanged and so resolves
        // against the process's current directory.
        if (Path.IsPathRooted(sceneDataFilePath) || World.ScenePath is not { } scene) return sceneDataFilePath;
        return Path.Combine(Path.GetDirectoryName(scene) ?? ".", sceneDataFilePath);
    }

    /// <summary>Parses again when the text or the path changed since the last parse, or when forced.</summary>
    internal void RefreshIfNeeded(bool force)
    {
        var json = GetJsonText();
        var path = sceneDataFilePath ?? "";
        if (!force && string.Equals(json, lastJson, StringComparison.Ordinal) && string.Equals(path, lastPath, StringComparison.Ordinal)) return;
        // Stored before parsing, so a malformed document logs its warning once and not again on
        // each draw until the text or path changes.
        lastJson = json;
        lastPath = path;
        ParseJson(json);
    }

    internal void ParseJson(string json)
    {
        // Cleared before any early return, so empty, malformed or scene-less input leaves no boxes
        // from the previous document.
        records.Clear();
        if (string.IsNullOrEmpty(json)) return;
        object? root;
        try { root = MiniJson.Parse(json); }
        catch (Exception e)
        {
            World.Log.Warning(ParseWarning + e.Message, this);
            return;
        }
        // GetDict accepts null, so a missing "data" or a root that is not an object falls through
        // to the null check below.
        var scene = GetDict(GetDict(root, "data"), "scene");
        if (scene is null) return;
        var images = GetDict(scene, "images");
        var videos = GetDict(scene, "videoPlayers");
        var hyperlinks = GetDict(scene, "hyperlinks");
        var transforms = GetDict(scene, "transforms");
        var galleryInfos = GetDict(scene, "galleryInfos");
        AddRecords("Image", images, transforms, galleryInfos, hyperlinks);
        AddRecords("Video", videos, transforms, galleryInfos, hyperlinks);
        AddRecords("Hyperlink", hyperlinks, transforms, galleryInfos, hyperlinks);
    }

    private void AddRecords(string type, IReadOnlyDictionary<string, object?>? source,
        IReadOnlyDictionary<string, object?>? transforms, IReadOnlyDictionary<string, object?>? galleryInfos,
        IReadOnlyDictionary<string, object?>? hyperlinks)
    {
        if (source is null) return;
        foreach (var id in source.Keys)
        {
            var transform = GetDictValue(transforms, id);
            // Without a transform there is nowhere to put a box, so the item is dropped.
            if (transform is null) continue;
            var record = new GizmoRecord { Id = id, Type = type, Name = BuildName(type, id, source, galleryInfos, hyperlinks) };
            // Assigned only on success, because the helper's out value is zero on failure. A
            // missing scale thus keeps the record's default of one instead of collapsing the box.
            if (TryGetSyncedVector(transform, "localPosition", out var p)) record.Position = p;
            if (TryGetSyncedQuaternion(transform, "localRotation", out var q)) record.Rotation = q;
            if (TryGetSyncedVector(transform, "localScale", out var s)) record.Scale = s;
            records.Add(record);
        }
    }

    internal static string BuildName(string type, string id, IReadOnlyDictionary<string, object?> source,
        IReadOnlyDictionary<string, object?>? galleryInfos, IReadOnlyDictionary<string, object?>? hyperlinks)
    {
        // A video without a file name gets an empty name, not its id; BuildLabel then shows type
        // and id, such as "Video 42". The other types fall back to the id here.
        var item = GetDictValue(source, id);
        return type switch
        {
            "Video" => GetString(item, "fileName"),
            "Image" => FirstNonEmpty(GetString(GetDictValue(galleryInfos, id), "title"), ExtractDirectUploadId(GetString(item, "url")), id),
            "Hyperlink" => FirstNonEmpty(GetString(GetDictValue(hyperlinks, id), "linkLabel"), GetString(GetDictValue(hyperlinks, id), "linkHref"), id),
            _ => id,
        };
    }

    internal static string BuildLabel(GizmoRecord r) => string.IsNullOrEmpty(r.Name) ? r.Type + " " + r.Id : r.Name;

    /// <summary>
    /// Checked while drawing, not parsing, so toggles need no new parse. The strings must match
    /// those ParseJson passes to AddRecords; an unknown type is not drawn.
    /// </summary>
    internal bool ShouldDraw(string type) => type switch
    {
        "Image" => drawImages,
        "Video" => drawVideos,
        "Hyperlink" => drawHyperlinks,
        _ => false,
    };

    internal static string ExtractDirectUploadId(string? url)
    {
        if (string.IsNullOrEmpty(url) || !url.StartsWith(DirectUploadPrefix, StringComparison.OrdinalIgnoreCase)) return "";
        return url[DirectUploadPrefix.Length..];
    }

    internal static string FirstNonEmpty(params string?[] values)
    {
        foreach (var v in values) if (!string.IsNullOrEmpty(v)) return v;
        return "";
    }

    internal static bool TryGetSyncedVector(IReadOnlyDictionary<string, object?> transform, string key, out Vector3 value)
    {
        value = Vector3.Zero;
        // Expects the shape {"localPosition": {"value": [1, 2, 3]}}. Fewer than three elements
        // fail, extra ones are ignored, and an unreadable element counts as 0.
        var list = GetList(GetDictValue(transform, key), "value");
        if (list is null || list.Count < 3) return false;
        value = new Vector3(GetFloat(list[0]), GetFloat(list[1]), GetFloat(list[2]));
        return true;
    }

    internal static bool TryGetSyncedQuaternion(IReadOnlyDictionary<string, object?> transform, string key, out Quaternion value)
    {
        value = Quaternion.Identity;
        var list = GetList(GetDictValue(transform, key), "value");
        if (list is null || list.Count < 4) return false;
        // Elements are taken in the order x, y, z, w.
        value = new Quaternion(GetFloat(list[0]), GetFloat(list[1]), GetFloat(list[2]), GetFloat(list[3]));
        return true;
    }

    /// <summary>A number narrowed to float; a text parsed with invariant rules (0 when it does not parse); anything else 0.</summary>
    internal static float GetFloat(object? element) => element switch
    {
        double d => (float)d,
        float f => f,
        long l => l,
        int i => i,
        string s => ParseFloat(s),
        _ => 0f,
    };

    private static float ParseFloat(string s)
    {
        // Digits are required: the words "NaN" and "Infinity" that the invariant culture knows are not numbers here.
        if (!s.AsSpan().ContainsAnyInRange('0', '9')) return 0f;
        // Invariant rules make the point the decimal separator on every machine: "1.5e2" gives
        // 150, while "1,5" is rejected and gives 0.
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
    }

    /// <summary>
    /// Numbers, null and containers give an empty string; only text and booleans have a form here.
    /// </summary>
    internal static string GetScalarString(object? element) => element switch
    {
        string s => s,
        bool b => b ? "true" : "false",
        _ => "",
    };

    internal static IReadOnlyDictionary<string, object?>? GetDict(object? node, string key) =>
        node is IReadOnlyDictionary<string, object?> map && map.TryGetValue(key, out var v) ? v as IReadOnlyDictionary<string, object?> : null;

    internal static IReadOnlyList<object?>? GetList(object? node, string key) =>
        node is IReadOnlyDictionary<string, object?> map && map.TryGetValue(key, out var v) ? v as IReadOnlyList<object?> : null;

    internal static IReadOnlyDictionary<string, object?>? GetDictValue(IReadOnlyDictionary<string, object?>? dict, string key) => GetDict(dict, key);

    /// <summary>
    /// A value that is present but not text, such as the number 5, counts as empty, so name
    /// fallbacks skip it.
    /// </summary>
    internal static string GetString(IReadOnlyDictionary<string, object?>? dict, string key) =>
        dict is not null && dict.TryGetValue(key, out var v) && v is string s ? s : "";

    /// <summary>One item of the export: what it is, what it is called and where its box stands.</summary>
    public sealed class GizmoRecord
    {
        public string Id = "";
        public string Type = "";
        public string Name = "";
        public Vector3 Position = Vector3.Zero;
        /// <summary>As the export gives it, not normalised.</summary>
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;

        public override string ToString() => $"{Type} {Id} '{Name}'";
    }
}
