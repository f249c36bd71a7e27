namespace Tavro.Viewer.Receiver;

/// <summary>
/// What one upload and all uploads together may take: the receiver must survive a slow, a stalled or a hostile
/// sender, and many large uploads at once, without its memory growing with them.
/// </summary>
public sealed record ReceiverLimits
{
    /// <summary>Generous for hours of per-frame rows, small enough that nobody fills the disk by accident.</summary>
    public const long DefaultMaxBodyBytes = 64L * 1024 * 1024;

    public static readonly ReceiverLimits Default = new();

    /// <summary>The largest request body, as sent (URL-encoded); a larger one is answered 413.</summary>
    public long MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    /// <summary>How long a sender may take to send the request line and headers.</summary>
    public TimeSpan HeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The slowest body a sender may trickle, after <see cref="MinBodyRateGrace"/>; a slower one is cut off.</summary>
    public double MinBodyBytesPerSecond { get; init; } = 240;

    /// <summary>More than one second (Kestrel checks the rate once a second).</summary>
    public TimeSpan MinBodyRateGrace { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Connections open at once; one more is closed at once. Each holds at most a small buffer.</summary>
    public int MaxConnections { get; init; } = 100;

    /// <summary>How long an idle kept-alive connection stays open.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(30);
}
