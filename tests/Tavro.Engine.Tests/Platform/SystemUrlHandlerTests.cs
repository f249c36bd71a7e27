/*
 * Tests which addresses SystemUrlHandler passes to the desktop's opener and how it reports the
 * ones it refuses. Make wires a handler to a log and to a list that records each ProcessStartInfo,
 * so most tests start no process. An accepted address must leave one recorded start, while a
 * refused one must leave none and a single warning. Only the missing-opener test lets the handler
 * use its own way of starting a process.
 */
using System.Diagnostics;
using Tavro.Engine.Platform;

namespace Tavro.Engine.Tests.Platform;

public sealed class SystemUrlHandlerTests
{
    /// <summary>
    /// The opener defaults to the Linux one whatever system runs the tests. Passing a start
    /// callback replaces the recorder, and the returned list then stays empty.
    /// </summary>
    private static (SystemUrlHandler Handler, List<ProcessStartInfo> Started, Log Log) Make(UrlOpener? opener = null, Action<ProcessStartInfo>? start = null)
    {
        var log = new Log();
        var started = new List<ProcessStartInfo>();
        var handler = new SystemUrlHandler(log, start ?? started.Add, opener ?? UrlOpener.Linux);
        return (handler, started, log);
    }

    [Theory]
    [InlineData("https://example.org/")]
    [InlineData("http://example.org")]
    [InlineData("HTTPS://Example.org/a b?x=1&y=$(reboot);`id`|cat")]
    [InlineData("https://example.org/path?q=%22quoted%22#part")]
    [InlineData("mailto:curator@example.org?subject=Dawn")]
    public void WebAndMailAddresses_GoToTheOpenerAsOneArgument_WithoutAShell(string url)
    {
        var (handler, started, log) = Make();

        handler.Open(url);

        var info = Assert.Single(started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute, "never through a shell");
        // The address must arrive unchanged, with its capitals, space and shell characters, as a
        // single list entry.
        Assert.Equal([url], info.ArgumentList);
        // ProcessStartInfo accepts either Arguments or ArgumentList; starting with both set
        // throws.
        Assert.Equal("", info.Arguments);
        Assert.Equal(0, log.Warnings);
    }

    /// <summary>
    /// The rows cover text with no scheme, file paths, other schemes, words that look like command
    /// options, a leading space, control characters, and web or mail addresses lacking a host or
    /// recipient.
    /// </summary>
    [Theory]
    [InlineData("Link")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("./run.sh")]
    [InlineData("C:\\Windows\\System32\\calc.exe")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/file")]
    [InlineData("smb://server/share")]
    [InlineData("-e")]
    [InlineData("--help")]
    [InlineData(" https://example.org")]
    [InlineData("https://example.org/\nrm -rf ~")]
    [InlineData("https://example.org/\u0000")]
    [InlineData("https:///no-host")]
    [InlineData("https:")]
    [InlineData("mailto:")]
    public void AnythingElse_IsRefusedWithOneWarning_AndNothingStarts(string url)
    {
        var (handler, started, log) = Make();

        handler.Open(url);

        Assert.Empty(started);
        Assert.Equal(1, log.Warnings);
        // A raw newline from the address would split the warning over two log lines.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains('\n') || e.Message.Contains('\0'));
    }

    [Fact]
    public void OnWindows_TheAddressFollowsTheProtocolHandlerArgument()
    {
        var (handler, started, _) = Make(UrlOpener.Windows);
        handler.Open("https://example.org/?a=1&b=2");
        var info = Assert.Single(started);
        Assert.Equal("rundll32", info.FileName);
        // The entry point must come first, since rundll32 reads it from its first argument. The &
        // in the address stays inside the second.
        Assert.Equal(["url.dll,FileProtocolHandler", "https://example.org/?a=1&b=2"], info.ArgumentList);
        Assert.False(info.UseShellExecute);
    }

    [Fact]
    public void OnMacOS_TheOpenCommandGetsTheAddress()
    {
        var (handler, started, _) = Make(UrlOpener.MacOS);
        handler.Open("mailto:a@example.org");
        Assert.Equal(["mailto:a@example.org"], Assert.Single(started).ArgumentList);
        Assert.Equal("open", started[0].FileName);
    }

    [Fact]
    public void AMissingOpener_IsAWarning_NotACrash()
    {
        // The real process start, with an opener that cannot exist: nothing opens and nothing throws.
        var log = new Log();
        // No start callback is given here, so the handler falls back to its default.
        var handler = new SystemUrlHandler(log, opener: new UrlOpener("tavro-test-no-such-opener", [], " Install an opener."));

        handler.Open("https://example.org/");

        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("tavro-test-no-such-opener", warning.Message);
        Assert.EndsWith("Install an opener.", warning.Message);
    }

    /// <summary>
    /// Field names are judged after percent-decoding: %61 is "a", so %61ttach is refused as
    /// "attach". The message keeps the name's own capitals, as "Attachment" shows.
    /// </summary>
    [Theory]
    [InlineData("mailto:a@example.org?attach=/etc/passwd", "a mail address may fill in only to, cc, bcc, subject and body, not \"attach\"")]
    [InlineData("mailto:a@example.org?subject=Hi&Attachment=x", "not \"Attachment\"")]
    [InlineData("mailto:a@example.org?%61ttach=x", "not \"attach\"")]
    [InlineData("https://example.org/\u202Egnp.exe", "the address contains invisible or direction-changing characters")]
    [InlineData("https://example.org/\u2066x", "the address contains invisible or direction-changing characters")]
    public void Mail_fields_beyond_the_message_and_direction_overrides_are_refused(string url, string reason)
    {
        var (handler, started, log) = Make();

        handler.Open(url);

        Assert.Empty(started);
        // Single without a filter means the refusal logs nothing besides this warning.
        var warning = Assert.Single(log.Entries).Message;
        Assert.Contains(reason, warning);
        Assert.False(PrintableText.NeedsEscaping(warning), "the warning shows the address escaped");
    }

    [Fact]
    public void A_very_long_address_is_refused_for_its_length_and_shown_cut_short()
    {
        var (handler, started, log) = Make();
        string url = "https://example.org/" + new string('a', 140_000);

        handler.Open(url);

        Assert.Empty(started);
        var warning = Assert.Single(log.Entries).Message;
        // The count in brackets is the full length, 20 + 140,000 = 140,020, even though the
        // address itself is shown cut.
        Assert.EndsWith($"the address is longer than {SystemUrlHandler.MaxLength} characters ({url.Length}).", warning);
        Assert.True(warning.Length < 400, "the address is not echoed whole");
        // The counterpart to the refused mail fields: the five permitted ones pass together in one
        // address.
        Assert.True(SystemUrlHandler.IsOpenable("mailto:a@example.org?to=b@example.org&cc=c@example.org&bcc=d@example.org&subject=S&body=B", out _));
    }
}
