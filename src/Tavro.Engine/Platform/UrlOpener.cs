using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tavro.Engine.Platform;

/// <summary>The desktop's program that opens an address in the user's browser or mail program.</summary>
public sealed record UrlOpener(string FileName, IReadOnlyList<string> LeadingArguments, string InstallHint = "")
{
    public static readonly UrlOpener Linux = new("xdg-open", [], " Install it with: sudo apt-get install xdg-utils");
    public static readonly UrlOpener MacOS = new("open", []);
    public static readonly UrlOpener Windows = new("rundll32", ["url.dll,FileProtocolHandler"]);

    public static UrlOpener ForCurrentSystem() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? MacOS
        : Linux;

    /// <summary>A start of the opener with the address as its own last argument, without a shell.</summary>
    public ProcessStartInfo StartInfo(string url)
    {
        var info = new ProcessStartInfo(FileName) { UseShellExecute = false, CreateNoWindow = true };
        foreach (var a in LeadingArguments) info.ArgumentList.Add(a);
        info.ArgumentList.Add(url);
        return info;
    }
}
