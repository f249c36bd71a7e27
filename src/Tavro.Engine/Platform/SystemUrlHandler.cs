using System.ComponentModel;
using System.Diagnostics;

namespace Tavro.Engine.Platform;

/// <summary>
/// Opens web and mail addresses with the desktop's opener. The address goes to the opener as one argument,
/// never through a shell and never as a program to run; anything that is not such an address is refused.
/// </summary>
public sealed class SystemUrlHandler : IUrlHandler
{
    private static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    /// <summary>
    /// Longer than any link an exhibit carries, short enough for every opener: past the system's limit for one
    /// argument (128 KiB on Linux) the start fails as if the opener were missing.
    /// </summary>
    public const int MaxLength = 8192;

    // A mail link may fill in the message; "attach" and the like would let a scene send the visitor's files.
    private static readonly string[] MailFields = ["to", "cc", "bcc", "subject", "body"];

    private readonly Log log;
    private readonly Action<ProcessStartInfo> start;
    private readonly UrlOpener opener;

    /// <param name="log">Where refusals and a missing opener are reported.</param>
    /// <param name="start">Starts the opener's process; tests pass their own so that no browser opens.</param>
    /// <param name="opener">The opener to use; the one of the running system by default.</param>
    public SystemUrlHandler(Log log, Action<ProcessStartInfo>? start = null, UrlOpener? opener = null)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.start = start ?? StartDetached;
        this.opener = opener ?? UrlOpener.ForCurrentSystem();
    }

    public void Open(string url)
    {
        if (!IsOpenable(url, out var reason))
        {
            log.Warning($"Not opening {PrintableText.Quote(url, MaxShown)}: {reason}.");
            return;
        }
        var info = opener.StartInfo(url);
        try
        {
            start(info);
            log.Info("Opening " + url);
        }
        catch (Exception e) when (e is Win32Exception or FileNotFoundException or InvalidOperationException)
        {
            log.Warning($"Cannot open {PrintableText.Quote(url, MaxShown)}: the system's URL opener '{opener.FileName}' is missing or failed ({e.Message}).{opener.InstallHint}");
        }
    }

    /// <summary>Whether <paramref name="url"/> is a web or mail address that may be handed to the opener.</summary>
    public static bool IsOpenable(string? url, out string reason)
    {
        if (string.IsNullOrWhiteSpace(url)) { reason = "the address is empty"; return false; }
        if (url.Length > MaxLength) { reason = $"the address is longer than {MaxLength} characters ({url.Length})"; return false; }
        if (url[0] == '-') { reason = "an address may not start with '-'"; return false; }
        foreach (char c in url)
        {
            if (char.IsControl(c)) { reason = "the address contains control characters"; return false; }
        }
        // A right-to-left override shows "moc.elpmaxe" for what opens; no real address needs one.
        if (PrintableText.NeedsEscaping(url))
        {
            reason = "the address contains invisible or direction-changing characters";
            return false;
        }
        int colon = url.IndexOf(':');
        string scheme = colon > 0 ? url[..colon] : "";
        if (!AllowedSchemes.Contains(scheme, StringComparer.OrdinalIgnoreCase))
        {
            reason = "only http, https and mailto addresses are opened";
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            reason = "not a well-formed address";
            return false;
        }
        if (uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.Host)) { reason = "a web address needs a host"; return false; }
        if (uri.Scheme == "mailto" && url.Length <= "mailto:".Length) { reason = "a mail address needs a recipient"; return false; }
        if (uri.Scheme == "mailto" && UnknownMailField(url) is { } field)
        {
            reason = $"a mail address may fill in only to, cc, bcc, subject and body, not {PrintableText.Quote(field, 40)}";
            return false;
        }
        reason = "";
        return true;
    }

    private static void StartDetached(ProcessStartInfo info) => Process.Start(info)?.Dispose();

    private const int MaxShown = 200;

    private static string? UnknownMailField(string url)
    {
        int question = url.IndexOf('?');
        if (question < 0) return null;
        foreach (var pair in url[(question + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string name = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            if (!MailFields.Contains(name, StringComparer.OrdinalIgnoreCase)) return name;
        }
        return null;
    }
}
