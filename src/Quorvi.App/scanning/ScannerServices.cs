using Quorvi.App.Platform.Cameras;
using Quorvi.App.Platform.Permissions;

namespace Quorvi.App.Scanning;

/// <summary>
/// The cameras and the camera authorization the scanner screen works with, chosen once by the
/// program that starts the app (or by a test) before the screen loads.
/// </summary>
public static class ScannerServices
{
    public static ICameraService Cameras { get; set; } = new FakeCameraService();

    public static ICameraPermission CameraPermission { get; set; } = new DesktopCameraPermission();

    /// <summary>Back to no camera and the remembered-answer permission.</summary>
    public static void Reset()
    {
        Cameras = new FakeCameraService();
        CameraPermission = new DesktopCameraPermission();
    }
}
