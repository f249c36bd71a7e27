using System.Globalization;
using System.Text.Json;

namespace Tavro.Viewer.Window;

/// <summary>What the window remembers between runs, in "window-settings.json" in the data folder: the UI scale.</summary>
public sealed class WindowSettings
{
    public const string FileName = "window-settings.json";
    public const float MinUiScale = 0.5f, MaxUiScale = 3f, UiScaleStep = 0.1f;

    public float UiScale { get; set; } = 1f;

    /// <summary>The settings in <paramref name="dataFolder"/>; defaults when the file is missing or unreadable.</summary>
    public static WindowSettings Load(string dataFolder)
    {
        var settings = new WindowSettings();
        try
        {
            var path = Path.Combine(dataFolder, FileName);
            if (!File.Exists(path)) return settings;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("uiScale", out var s) && s.TryGetSingle(out var v))
                settings.UiScale = ClampScale(v);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { }
        return settings;
    }

    /// <summary>Writes the settings; false (with the reason) when the folder cannot be written.</summary>
    public bool Save(string dataFolder, out string? error)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            File.WriteAllText(Path.Combine(dataFolder, FileName),
                string.Create(CultureInfo.InvariantCulture, $"{{ \"uiScale\": {UiScale:0.##} }}{Environment.NewLine}"));
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>A scale within the allowed range, rounded to a step; not-a-number gives 1.</summary>
    public static float ClampScale(float scale) =>
        float.IsFinite(scale) ? MathF.Round(System.Math.Clamp(scale, MinUiScale, MaxUiScale) / UiScaleStep) * UiScaleStep : 1f;
}
