namespace Tavro.Engine.Media;

/// <summary>What a backend learnt about a video while preparing it.</summary>
/// <param name="Width">Pixel width of the picture as stored.</param>
/// <param name="Height">Pixel height of the picture as stored.</param>
/// <param name="FrameRate">Frames per second; 0 when the container does not say.</param>
/// <param name="Length">Seconds; 0 for a live stream or when unknown.</param>
public readonly record struct VideoInfo(int Width, int Height, double FrameRate, double Length);
