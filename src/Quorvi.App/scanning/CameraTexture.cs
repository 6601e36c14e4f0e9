using Quorvi.App.Platform.Cameras;
using Quorvi.Engine.Hosting;

namespace Quorvi.App.Scanning;

/// <summary>
/// A running camera as a texture the UI can show: the latest frame of its capture, taken over
/// on the main thread by <see cref="Refresh"/> (the scanner calls it every frame). Owns the capture.
/// </summary>
public sealed class CameraTexture : ITextureSource, IDisposable
{
    private static long nextId = 1L << 40;
    private readonly ICameraCapture capture;
    private byte[]? pixels;
    private CameraFrameInfo shown;

    public CameraTexture(ICameraCapture capture)
    {
        this.capture = capture ?? throw new ArgumentNullException(nameof(capture));
    }

    public long Id { get; } = Interlocked.Increment(ref nextId);
    public int Version { get; private set; }
    public string DeviceName => capture.DeviceName;
    public bool IsPlaying => capture.IsPlaying;

    /// <summary>Width of the camera's latest frame; 0 until the first frame.</summary>
    public int Width => capture.Width;

    /// <summary>Height of the camera's latest frame; 0 until the first frame.</summary>
    public int Height => capture.Height;

    /// <summary>Clockwise turn, in degrees, that shows the picture upright.</summary>
    public int VideoRotationAngle => capture.VideoRotationAngle;

    public bool Smooth => true;

    /// <summary>The frame taken over by the last <see cref="Refresh"/>: top row first, RGBA.</summary>
    public ReadOnlySpan<byte> Rgba32 => pixels == null ? [] : pixels.AsSpan(0, shown.ByteCount);

    /// <summary>Size of <see cref="Rgba32"/>, which can lag a frame behind <see cref="Width"/>.</summary>
    public CameraFrameInfo CurrentFrame => shown;

    public string? Error => capture.Error;

    public void Play() => capture.Play();

    public void Stop() => capture.Stop();

    /// <summary>Takes over the camera's newest frame if there is one; true when the picture changed.</summary>
    public bool Refresh()
    {
        if (capture.FrameCount == shown.FrameNumber) return false;
        if (!capture.TryCopyFrame(ref pixels, out var frame) || frame.FrameNumber == shown.FrameNumber) return false;
        shown = frame;
        Version++;
        return true;
    }

    public void Dispose() => capture.Dispose();
}
