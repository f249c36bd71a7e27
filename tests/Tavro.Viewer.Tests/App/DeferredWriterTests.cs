using System.Text;
using Tavro.Viewer.App;

namespace Tavro.Viewer.Tests.App;

/// <summary>The console writer the app opens at its first line.</summary>
public sealed class DeferredWriterTests
{
    /// <summary>Counts the calls that reach it, so a line split into pieces shows.</summary>
    private sealed class Recorder : TextWriter
    {
        public readonly StringBuilder Text = new();
        public int Calls;

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value) { Calls++; Text.Append(value); }

        public override void Write(string? value) { Calls++; Text.Append(value); }

        public override void WriteLine(string? value) { Calls++; Text.Append(value).Append('\n'); }
    }

    [Fact]
    public void Opens_at_the_first_write_not_at_a_flush_and_hands_each_line_over_whole()
    {
        var recorder = new Recorder();
        int opened = 0;
        var writer = new DeferredWriter(() => { opened++; return recorder; });
        writer.Flush();
        Assert.Equal(0, opened);

        writer.WriteLine("info: one line");
        writer.WriteLine($"warning: {2} lines");
        writer.Write("no newline");
        writer.Flush();

        Assert.Equal(1, opened);
        // One call per line: two threads' lines cannot interleave within one (the console's writer locks per call).
        Assert.Equal(3, recorder.Calls);
        Assert.Equal("info: one line\nwarning: 2 lines\nno newline", recorder.Text.ToString());
    }
}
