using System.Diagnostics.CodeAnalysis;

namespace Quorvi.App.Platform.Cameras;

/// <summary>A camera the platform offers, identified by its name.</summary>
public sealed record CameraDevice(string Name, bool IsFrontFacing);

/// <summary>Which frame <see cref="ICameraCapture.TryCopyFrame"/> handed over.</summary>
/// <param name="FrameNumber">Counts frames from 1 for the life of the capture; equal numbers mean the same picture.</param>
public readonly record struct CameraFrameInfo(int Width, int Height, long FrameNumber)
{
    public int ByteCount => Width * Height * 4;
}

/// <summary>The cameras of this machine.</summary>
public interface ICameraService
{
    /// <summary>The devices in the platform's order; empty when there is no camera.</summary>
    IReadOnlyList<CameraDevice> Devices { get; }

    /// <summary>A stopped capture of the named device at the platform's default resolution and rate.</summary>
    ICameraCapture CreateCapture(string deviceName);
}

/// <summary>
/// The running picture of one camera. Frames are RGBA32, 4 bytes a pixel, top row first.
/// Play, Stop and the properties are for the main thread; frames arrive in the background
/// and are handed over whole, never half-written.
/// </summary>
public interface ICameraCapture : IDisposable
{
    string DeviceName { get; }

    /// <summary>Starts delivering frames; does nothing while already playing.</summary>
    void Play();

    /// <summary>Stops the camera; the last frame and its size stay readable.</summary>
    [SuppressMessage("Naming", "CA1716", Justification = "Play and Stop are the camera's verbs; no Visual Basic code implements this interface.")]
    void Stop();

    /// <summary>Play was called and the camera has not stopped or failed since.</summary>
    bool IsPlaying { get; }

    /// <summary>Width of the latest frame in pixels; 0 until the first frame.</summary>
    int Width { get; }

    /// <summary>Height of the latest frame in pixels; 0 until the first frame.</summary>
    int Height { get; }

    /// <summary>Clockwise turn, in degrees (0, 90, 180 or 270), that shows the picture upright.</summary>
    int VideoRotationAngle { get; }

    /// <summary>The picture arrives upside down and must be flipped vertically to show.</summary>
    bool VideoVerticallyMirrored { get; }

    /// <summary>Number of the latest frame (0 before the first); it changes exactly when a new frame arrives.</summary>
    long FrameCount { get; }

    /// <summary>Why the camera cannot deliver (no such device, the capture program missing or failing); null while all is well.</summary>
    [SuppressMessage("Naming", "CA1716", Justification = "The capture's error text; no Visual Basic code implements this interface.")]
    string? Error { get; }

    /// <summary>
    /// Copies the latest frame into <paramref name="buffer"/>, replacing the array when it is
    /// too small (it is never shrunk). False when no frame has arrived yet.
    /// </summary>
    bool TryCopyFrame(ref byte[]? buffer, out CameraFrameInfo frame);
}

public static class CameraCaptureExtensions
{
    /// <summary>The latest frame as a new array of Width × Height × 4 bytes, or null before the first frame.</summary>
    public static byte[]? GetPixels32(this ICameraCapture capture)
    {
        byte[]? buffer = null;
        if (!capture.TryCopyFrame(ref buffer, out var frame)) return null;
        return buffer!.Length == frame.ByteCount ? buffer : buffer[..frame.ByteCount];
    }
}
