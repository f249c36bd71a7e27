namespace Tavro.Engine.Platform;

/// <summary>
/// A kind of file the app reads whole, with the largest size it takes: far above any real one, far below what would
/// exhaust memory when a path names something else (a video given as a picture, /dev/zero, a runaway generator).
/// </summary>
public sealed record FileKind(string Name, long MaxBytes)
{
    public static readonly FileKind Scene = new("scene file", 32L * 1024 * 1024);
    public static readonly FileKind Template = new("template file", 32L * 1024 * 1024);
    public static readonly FileKind Picture = new("picture", 256L * 1024 * 1024);
    public static readonly FileKind InputScript = new("input script", 4L * 1024 * 1024);
    public static readonly FileKind Text = new("text asset", 32L * 1024 * 1024);
    public static readonly FileKind Model = new("model file", 256L * 1024 * 1024);
}
