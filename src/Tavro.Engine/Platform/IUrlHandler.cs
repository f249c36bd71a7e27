namespace Tavro.Engine.Platform;

/// <summary>The system's URL handler (for a web address, the default browser).</summary>
public interface IUrlHandler
{
    void Open(string url);
}
