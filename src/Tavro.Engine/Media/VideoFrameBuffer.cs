using System.Runtime.InteropServices;

namespace Tavro.Engine.Media;

/// <summary>
/// Decoded pictures handed from a decoder thread to the main thread: three pinned RGBA slots, rows top to bottom, so the
/// decoder writes one, the newest finished one waits, and the main thread reads a third without ever holding the lock.
/// </summary>
public sealed class VideoFrameBuffer
{
    private readonly byte[][] slots = new byte[3][];
    private readonly object gate = new();
    private int writing;
    private int ready = 1;
    private int reading = 2;
    private bool readyIsNewer;
    private long published;

    public VideoFrameBuffer(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        // Pinned, so a native decoder may keep writing through the address between its lock and unlock calls.
        for (int i = 0; i < slots.Length; i++) slots[i] = GC.AllocateArray<byte>(width * height * 4, pinned: true);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bytes from one row to the next.</summary>
    public int Stride => Width * 4;

    /// <summary>How many pictures have been finished so far; the main thread compares it to see whether a new one came.</summary>
    public long Sequence => Interlocked.Read(ref published);

    /// <summary>Whether a picture finished since the main thread last took one.</summary>
    public bool HasNewer
    {
        get { lock (gate) return readyIsNewer; }
    }

    /// <summary>How many distinct pictures the main thread has taken so far (a frame shown, for measurements).</summary>
    public long Taken { get; private set; }

    /// <summary>Decoder side: where the next picture goes. Only the decoder's thread calls this and <see cref="Publish"/>.</summary>
    public IntPtr WriteAddress => Marshal.UnsafeAddrOfPinnedArrayElement(slots[writing], 0);

    /// <summary>Decoder side: the slot as a span, for decoders written in C#.</summary>
    public Span<byte> WriteSlot => slots[writing];

    /// <summary>Decoder side: the picture just written becomes the newest.</summary>
    public void Publish()
    {
        lock (gate)
        {
            (writing, ready) = (ready, writing);
            readyIsNewer = true;
            published++;
        }
    }

    /// <summary>Main-thread side: the newest finished picture. It stays valid and unchanged until the next call.</summary>
    public ReadOnlySpan<byte> AcquireLatest()
    {
        lock (gate)
        {
            if (readyIsNewer)
            {
                (reading, ready) = (ready, reading);
                readyIsNewer = false;
                Taken++;
            }
        }
        return slots[reading];
    }
}
