namespace Tavro.Engine.Platform;

/// <summary>A URL handler that only records what it was asked to open (headless runs and tests).</summary>
public sealed class LoggingUrlHandler(Log log) : IUrlHandler
{
    public List<string> Opened { get; } = new();

    public void Open(string url)
    {
        Opened.Add(url);
        log.Info("Open URL: " + url);
    }
}
