namespace Quorvi.App.Platform.Cameras;

/// <summary>
/// Hands the latest frame from a producer thread to readers without tearing: the producer
/// fills a back buffer outside the lock and swaps it in; readers copy under the lock.
/// </summary>
public sealed class CameraFrameStore
{
    private readonly Lock gate = new();
    private byte[] latest = [];
    private byte[] back = [];
    private int width, height;
    private long frameNumber;

    public int Width { get { lock (gate) return width; } }
    public int Height { get { lock (gate) return height; } }
    public long FrameCount => Interlocked.Read(ref frameNumber);

    /// <summary>
    /// A buffer of at least <paramref name="byteCount"/> bytes for the producer to fill.
    /// Only the single producer thread may call this and <see cref="Publish"/>.
    /// </summary>
    public byte[] BackBuffer(int byteCount)
    {
        if (back.Length < byteCount) back = new byte[byteCount];
        return back;
    }

    /// <summary>Makes the back buffer, filled with a frame of this size, the latest frame.</summary>
    public void Publish(int frameWidth, int frameHeight)
    {
        lock (gate)
        {
            (latest, back) = (back, latest);
            width = frameWidth;
            height = frameHeight;
            Interlocked.Increment(ref frameNumber);
        }
    }

    /// <summary>Copies a whole frame in and publishes it; for producers that do not fill the back buffer themselves.</summary>
    public void Publish(ReadOnlySpan<byte> rgba, int frameWidth, int frameHeight)
    {
        int size = checked(frameWidth * frameHeight * 4);
        if (rgba.Length < size)
            throw new ArgumentException($"A {frameWidth}×{frameHeight} RGBA32 frame needs {size} bytes, got {rgba.Length}.", nameof(rgba));
        rgba[..size].CopyTo(BackBuffer(size));
        Publish(frameWidth, frameHeight);
    }

    public bool TryCopy(ref byte[]? buffer, out CameraFrameInfo frame)
    {
        lock (gate)
        {
            frame = new CameraFrameInfo(width, height, frameNumber);
            if (frameNumber == 0) return false;
            int size = frame.ByteCount;
            if (buffer == null || buffer.Length < size) buffer = new byte[size];
            Buffer.BlockCopy(latest, 0, buffer, 0, size);
            return true;
        }
    }
}
