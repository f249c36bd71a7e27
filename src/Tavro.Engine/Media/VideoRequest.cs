namespace Tavro.Engine.Media;

/// <summary>What a player asks a backend to open.</summary>
/// <param name="Location">A full file path, or a URL handed on unchanged.</param>
/// <param name="IsUrl">Whether <paramref name="Location"/> is a URL.</param>
/// <param name="OutputWidth">Pixel width of the frames to deliver; 0 for the video's own size.</param>
/// <param name="OutputHeight">Pixel height of the frames to deliver; 0 for the video's own size.</param>
/// <param name="MaxSide">With the video's own size: the longest side of the frames delivered, scaled down to it keeping the proportions; 0 for no limit.</param>
public sealed record VideoRequest(string Location, bool IsUrl, int OutputWidth = 0, int OutputHeight = 0, int MaxSide = 0)
{
    /// <summary>The frame size to deliver for a video of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public (int Width, int Height) FrameSize(int width, int height)
    {
        if (!NativeSize) return (OutputWidth, OutputHeight);
        int longest = System.Math.Max(width, height);
        if (MaxSide <= 0 || longest <= MaxSide) return (width, height);
        double scale = (double)MaxSide / longest;
        // Even sizes suit the decoder's scaler.
        return (System.Math.Max(2, (int)System.Math.Round(width * scale / 2) * 2), System.Math.Max(2, (int)System.Math.Round(height * scale / 2) * 2));
    }

    public bool NativeSize => OutputWidth <= 0 || OutputHeight <= 0;
}
