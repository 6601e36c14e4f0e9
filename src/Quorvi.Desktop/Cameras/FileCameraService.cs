using Quorvi.App.Platform.Cameras;
using Quorvi.Files;

namespace Quorvi.Desktop.Cameras;

/// <summary>
/// A picture or video file played as the machine's only camera, so codes can be scanned
/// without a webcam. A still picture is decoded once and stays; a video loops at its own pace.
/// </summary>
public sealed class FileCameraService : ICameraService
{
    private static readonly HashSet<string> StillExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".png", ".jpg", ".jpeg", ".bmp", ".webp", ".tif", ".tiff", ".ppm", ".pgm", ".pam", ".pbm", ".tga",
    };

    // The scanner waits for frames wider than 100 pixels (a camera still starting reports less),
    // so a smaller picture is enlarged by a whole factor, pixel for pixel, to keep its code sharp.
    private static readonly string[] EnlargeSmallStill =
        ["-vf", "scale=w='if(lte(iw,100),iw*ceil(128/iw),iw)':h=-1:flags=neighbor"];

    private readonly string ffmpegPath;

    public FileCameraService(string path, string ffmpegPath = "ffmpeg")
    {
        FilePath = Path.GetFullPath(path);
        this.ffmpegPath = ffmpegPath;
        Devices = [new CameraDevice(Path.GetFileName(FilePath), IsFrontFacing: false)];
    }

    public string FilePath { get; }

    public IReadOnlyList<CameraDevice> Devices { get; }

    public ICameraCapture CreateCapture(string deviceName)
    {
        if (deviceName != Devices[0].Name)
            return new FailedCapture(deviceName, $"No camera named '{deviceName}'.");
        if (!File.Exists(FilePath))
            return new FailedCapture(deviceName, $"Camera file not found: {FilePath}");
        if (RefusalOf(FilePath) is { } refused)
            return new FailedCapture(deviceName, refused);
        // "file:" keeps ffmpeg from reading the name as another protocol or an option.
        string input = "file:" + FilePath;
        return IsStill(FilePath)
            ? new FfmpegCapture(deviceName, ["-f", "image2", "-pattern_type", "none", "-i", input], singleFrame: true, ffmpegPath, EnlargeSmallStill)
            : new FfmpegCapture(deviceName, ["-re", "-stream_loop", "-1", "-i", input], singleFrame: false, ffmpegPath);
    }

    internal static bool IsStill(string path) => StillExtensions.Contains(Path.GetExtension(path));

    /// <summary>
    /// Why a file is refused before anything decodes it (it is no regular file, or a still picture's header
    /// declares more than the scanner's limit a side), or null. Formats whose header is not read here are limited frame by frame.
    /// </summary>
    public static string? RefusalOf(string path)
    {
        // A pipe or a device would block whoever opens it, this process or ffmpeg, and is no picture anyway.
        if (SafeFiles.KindOf(path) is not (FileKind.Regular or FileKind.Missing) and var kind)
            return $"the camera file '{Path.GetFileName(path)}' is {SafeFiles.Describe(kind)}, not a picture or a video";
        if (!IsStill(path)) return null;
        try
        {
            using var file = SafeFiles.OpenRegularForReading(path);
            int limit = Quorvi.App.Scanning.QRScannerController.MAX_PICTURE_SIDE;
            if (Quorvi.Engine.Texture2D.TryReadSize(file, out int width, out int height) && (width > limit || height > limit))
                return $"the picture '{Path.GetFileName(path)}' is {width}×{height} pixels; pictures larger than {limit} pixels a side are refused";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reported by the capture, which cannot open it either.
        }
        return null;
    }
}

/// <summary>No camera at all.</summary>
public sealed class NoCameraService : ICameraService
{
    public IReadOnlyList<CameraDevice> Devices => [];

    public ICameraCapture CreateCapture(string deviceName) => new FailedCapture(deviceName, "This machine has no camera.");
}

/// <summary>A capture that cannot start; Play leaves it stopped with its reason in <see cref="Error"/>.</summary>
internal sealed class FailedCapture(string deviceName, string reason) : ICameraCapture
{
    public string DeviceName { get; } = deviceName;
    public bool IsPlaying => false;
    public int Width => 0;
    public int Height => 0;
    public int VideoRotationAngle => 0;
    public bool VideoVerticallyMirrored => false;
    public long FrameCount => 0;
    public string? Error { get; } = reason;
    public void Play() { }
    public void Stop() { }
    public bool TryCopyFrame(ref byte[]? buffer, out CameraFrameInfo frame)
    {
        frame = default;
        return false;
    }
    public void Dispose() { }
}
