/*
 * Checks how SRT text becomes a track that gives the caption for a time, how faulty text is
 * refused, and how a clip plays when its captions are bad. The last test needs a real folder,
 * because the captions come from talk.srt beside talk.mp4.
 */
using Tavro.Engine.Media;
using Tavro.Engine.Platform;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Tests.Media;

public sealed class CaptionTests
{
    /// <summary>
    /// Mixes a byte order mark, CRLF line ends, a dot for the comma and coordinates after a time;
    /// none of these may reach the caption text, while tags stay in it.
    /// </summary>
    private const string Srt = "\uFEFF1\r\n00:00:01,000 --> 00:00:02,500\r\nFirst line\r\nsecond line\r\n\r\n2\r\n00:00:04.000 --> 00:00:05,000 X1:10 X2:20\r\n<i>Later</i>\r\n";

    /// <summary>
    /// A range includes its start and excludes its end: 1.0 shows the caption, 2.5 no longer does.
    /// </summary>
    [Theory]
    [InlineData(0.5, "")]
    [InlineData(1.0, "First line\nsecond line")]
    [InlineData(2.49, "First line\nsecond line")]
    [InlineData(2.5, "")]
    [InlineData(4.2, "<i>Later</i>")]
    [InlineData(99, "")]
    public void TheCaptionAtATime_IsTheOneWhoseRangeHoldsIt(double seconds, string expected) =>
        Assert.Equal(expected, CaptionTrack.Parse(Srt).At(seconds));

    [Theory]
    [InlineData("1\n00:00:01,000 -> 00:00:02,000\nText\n", 2)]
    [InlineData("1\n00:00:05,000 --> 00:00:02,000\nBackwards\n", 2)]
    [InlineData("1\n00:00:01,000 --> 00:00:02,000\nOne\n\nno time here\nText\n", 6)]
    public void AFaultyFile_IsRefusedNamingItsLine(string text, int line)
    {
        var e = Assert.Throws<FormatException>(() => CaptionTrack.Parse(text, "clip.srt"));
        Assert.StartsWith($"clip.srt:{line}:", e.Message);
    }

    [Fact]
    public void CaptionsThatCannotBeRead_AreReportedOnce_AndTheClipPlaysWithout()
    {
        var dir = Directory.CreateTempSubdirectory("tavro-captions-");
        try
        {
            var clipFile = Path.Combine(dir.FullName, "talk.mp4");
            File.WriteAllBytes(clipFile, [0]);
            File.WriteAllText(Path.Combine(dir.FullName, "talk.srt"), "1\nnot a time\nText\n");
            var clip = VideoClip.FromFile(clipFile);
            var world = new World(new WorldOptions { Media = new DeterministicVideoBackend() });
            // Both players share one clip, so a warning from each of them would fail the
            // single-warning check below.
            var players = new[] { new VideoPlayer { Clip = clip }, new VideoPlayer { Clip = clip } };
            foreach (var p in players)
            {
                world.CreateObject("Player").AddComponent(p);
                p.Prepare();
            }
            world.Step(1f / 60f);

            Assert.All(players, p => Assert.Equal("", p.CurrentCaption));
            var warning = Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Warning);
            Assert.Contains("talk.srt", warning.Message);
            Assert.All(players, p => Assert.True(p.IsPrepared));
        }
        finally { dir.Delete(recursive: true); }
    }
}
