using System.Globalization;
using System.Text;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// What the GPU holds for pictures and canvases against a budget, with the largest holders named, for the frame-rate
/// overlay's detail view. Worked out twice a second at most, so showing it costs nothing per frame.
/// </summary>
public sealed class TextureBudget(GpuTextures pictures, WorldCanvasCache canvases)
{
    /// <summary>What an exhibition should stay within on an ordinary graphics card.</summary>
    public const long DefaultBudgetBytes = 512L * 1024 * 1024;

    private const int Largest = 5;
    private readonly List<(string Name, string Kind, long Bytes)> consumers = new();
    private readonly StringBuilder text = new();
    private double nextAt = double.NegativeInfinity;
    private string report = "";

    public long BudgetBytes { get; init; } = DefaultBudgetBytes;

    public long TotalBytes { get; private set; }

    /// <summary>The report lines: the total against the budget, each kind's share, then the largest holders.</summary>
    public string Report(double now)
    {
        if (now < nextAt) return report;
        nextAt = now + 0.5;
        consumers.Clear();
        long pictureBytes = 0, canvasBytes = 0;
        int pictureCount = 0, canvasCount = 0;
        foreach (var (name, bytes) in pictures.Consumers())
        {
            consumers.Add((name, "picture", bytes));
            pictureBytes += bytes;
            pictureCount++;
        }
        foreach (var (name, bytes) in canvases.Consumers())
        {
            consumers.Add((name, "canvas", bytes));
            canvasBytes += bytes;
            canvasCount++;
        }
        TotalBytes = pictureBytes + canvasBytes;
        consumers.Sort(static (a, b) => b.Bytes.CompareTo(a.Bytes));
        var c = CultureInfo.InvariantCulture;
        text.Clear();
        text.Append(c, $"textures {Mb(TotalBytes)} of {Mb(BudgetBytes)}{(TotalBytes > BudgetBytes ? "  OVER BUDGET" : "")}\n");
        text.Append(c, $"pictures {Mb(pictureBytes)} in {pictureCount}, canvases {Mb(canvasBytes)} in {canvasCount}\n");
        for (int i = 0; i < System.Math.Min(Largest, consumers.Count); i++)
            text.Append(c, $"{Mb(consumers[i].Bytes),9}  {consumers[i].Kind} {Shorten(consumers[i].Name)}\n");
        report = text.ToString().TrimEnd('\n');
        return report;
    }

    private static string Mb(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:0.0} MB");

    private static string Shorten(string name) => name.Length <= 48 ? name : "…" + name[^47..];
}
