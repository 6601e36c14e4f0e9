using Quorvi.App.Platform.Cameras;

namespace Quorvi.Desktop.Cameras;

/// <summary>Chooses the camera service from the program's camera option.</summary>
public static class DesktopCameras
{
    /// <summary>
    /// "auto" (or empty): the machine's webcams, listed afresh each time, which is an empty
    /// list when there are none; "none": no camera; "file:PATH": that picture or video as the camera.
    /// </summary>
    /// <exception cref="ArgumentException">Any other option.</exception>
    public static ICameraService Create(string? cameraOption, string ffmpegPath = "ffmpeg")
    {
        string option = (cameraOption ?? "").Trim();
        if (option.Length == 0 || option.Equals("auto", StringComparison.OrdinalIgnoreCase))
            return OperatingSystem.IsLinux() ? new V4l2CameraService(ffmpegPath: ffmpegPath) : new NoCameraService();
        if (option.Equals("none", StringComparison.OrdinalIgnoreCase))
            return new NoCameraService();
        if (option.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && option.Length > 5)
            return new FileCameraService(option[5..], ffmpegPath);
        throw new ArgumentException($"Unknown camera option '{cameraOption}': use auto, none or file:PATH.", nameof(cameraOption));
    }
}
