using System.Text;

namespace Tavro.Viewer.App;

/// <summary>
/// A writer opened at its first use: the console's streams cost several milliseconds to open, which the main thread
/// would pay before the window can start opening, while a window's first line is written later by the scene's thread.
/// </summary>
/// <remarks>Each call goes to the opened writer whole, so a line written from two threads stays one line (as the console's own writer keeps it).</remarks>
internal sealed class DeferredWriter(Func<TextWriter> open) : TextWriter
{
    private readonly Lazy<TextWriter> inner = new(open, LazyThreadSafetyMode.ExecutionAndPublication);

    public override Encoding Encoding => inner.Value.Encoding;

    public override IFormatProvider FormatProvider => inner.Value.FormatProvider;

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public override string NewLine
    {
        get => inner.Value.NewLine;
        set => inner.Value.NewLine = value;
    }

    public override void Write(char value) => inner.Value.Write(value);

    public override void Write(string? value) => inner.Value.Write(value);

    public override void Write(char[] buffer, int index, int count) => inner.Value.Write(buffer, index, count);

    public override void Write(ReadOnlySpan<char> buffer) => inner.Value.Write(buffer);

    public override void WriteLine() => inner.Value.WriteLine();

    public override void WriteLine(string? value) => inner.Value.WriteLine(value);

    public override void WriteLine(ReadOnlySpan<char> buffer) => inner.Value.WriteLine(buffer);

    /// <summary>Nothing to flush before the first write: flushing does not open the writer.</summary>
    public override void Flush()
    {
        if (inner.IsValueCreated) inner.Value.Flush();
    }
}
