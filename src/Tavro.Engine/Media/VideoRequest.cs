namespace Tavro.Engine.Media;

/// <summary>What a player asks a backend to open.</summary>
/// <param name="Location">A full file path, or a URL handed on unchanged.</param>
/// <param name="IsUrl">Whether <paramref name="Location"/> is a URL.</param>
/// <param name="OutputWidth">Pixel width of the frames to deliver; 0 for the video's own size.</param>
/// <param name="OutputHeight">Pixel height of the frames to deliver; 0 for the video's own size.</param>
public sealed record VideoRequest(string Location, bool IsUrl, int OutputWidth = 0, int OutputHeight = 0)
{
    public bool NativeSize => OutputWidth <= 0 || OutputHeight <= 0;
}
