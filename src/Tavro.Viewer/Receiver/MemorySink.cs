namespace Tavro.Viewer.Receiver;

/// <summary>Keeps a short field value in memory, up to a cap: past it, only that it was longer is kept.</summary>
internal sealed class MemorySink(int capacity) : IFormValueSink
{
    private readonly MemoryStream bytes = new();

    /// <summary>The value was longer than the cap; <see cref="Value"/> holds its first bytes.</summary>
    public bool Overflowed { get; private set; }

    public byte[] Value => bytes.ToArray();

    public Action<byte[]>? Ended { get; set; }

    public string? Refusal => null;

    public bool Write(ReadOnlySpan<byte> piece)
    {
        int room = (int)Math.Min(piece.Length, capacity - bytes.Length);
        if (room < piece.Length) Overflowed = true;
        bytes.Write(piece[..room]);
        return true;
    }

    public bool End()
    {
        Ended?.Invoke(Value);
        return true;
    }
}
