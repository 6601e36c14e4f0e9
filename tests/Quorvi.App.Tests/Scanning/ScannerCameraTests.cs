/*
 * Checks how the scanner sets up, shows, watches and releases the camera, using fake devices whose
 * captures record the calls made to them. Opening the scanner goes through permission, the choice
 * of a device and the wait for a real first picture; a failure at one of these steps keeps
 * scanning from starting. Once scanning runs, a camera that stops is reported but not restarted by
 * the scanner. The recorded list of Play, Stop and Dispose shows both the order of the calls and
 * that none is repeated.
 */
using System.Numerics;
using Quorvi.App.Platform.Cameras;
using Quorvi.App.Platform.Permissions;
using Quorvi.App.Platform.Qr;
using Quorvi.App.Scanning;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Scanning;

public class ScannerCameraTests
{
    private static string SCANNING => ScannerTexts.Scanning;

    [Fact]
    public void Refused_permission_ends_the_set_up_without_touching_a_camera()
    {
        using var rig = new ScannerRig(new DesktopCameraPermission(CameraPermissionMode.Denied));
        rig.Open();
        rig.Host.StepSeconds(2);

        Assert.Equal(ScannerTexts.PermissionRequired, rig.Status);
        rig.Click(rig.Scanner.backButton!);
        Assert.True(rig.StepUntil(() => rig.ScenesAfterScanner.Contains("AlbumDashboardScene")));
        Assert.True(rig.Logged(LogLevel.Error, "Camera permission denied"));
        // No capture was even created, so the refusal comes before the choice of a device.
        Assert.Empty(rig.Cameras.Captures);
        Assert.False(rig.Scanner.IsScanning);
    }

    [Fact]
    public void No_camera_is_final_and_says_so()
    {
        using var rig = new ScannerRig(devices: []);
        rig.Open();

        Assert.Equal(ScannerTexts.NoCamera, rig.Status);
        Assert.True(rig.Logged(LogLevel.Error, "No camera detected"));
        Assert.False(rig.Scanner.IsScanning);
    }

    /// <summary>
    /// The flag marks a camera that faces the user. The first one without it wins, even behind
    /// others in the list; if all of them face the user, the first in the list is taken.
    /// </summary>
    public static TheoryData<CameraDevice[], string> DeviceLists => new()
    {
        { [new("Front", true)], "Front" },
        { [new("Front", true), new("Back A", false), new("Back B", false)], "Back A" },
        { [new("Front A", true), new("Front B", true)], "Front A" },
    };

    [Theory]
    [MemberData(nameof(DeviceLists))]
    public void Chooses_the_first_camera_that_does_not_face_the_user(CameraDevice[] devices, string expected)
    {
        using var rig = new ScannerRig(devices: devices);
        rig.Open();

        // Single also proves that no second device was opened on the way to the choice.
        Assert.Equal(expected, Assert.Single(rig.Cameras.Captures).DeviceName);
        Assert.True(rig.Scanner.IsScanning);
        Assert.Equal(SCANNING, rig.Status);
        Assert.True(rig.Scanner.scanningIndicator!.ActiveSelf);
    }

    /// <summary>
    /// The width stays at 960 and the height follows from a 4:3 picture: 960 × 3/4 = 720 when
    /// upright or upside down, and 960 × 4/3 = 1280 after a quarter turn, which swaps the sides.
    /// </summary>
    [Theory]
    [InlineData(0, 720f)]
    [InlineData(90, 1280f)]
    [InlineData(180, 720f)]
    [InlineData(270, 1280f)]
    public void Feed_is_mirrored_turned_and_sized_by_the_camera_shape(int angle, float expectedHeight)
    {
        using var rig = new ScannerRig();
        // Set while the capture is being created, so the angle is in place before the scanner
        // sizes the feed.
        rig.Cameras.OnCreate += capture => capture.VideoRotationAngle = angle;
        rig.Open();

        var display = rig.Scanner.cameraFeedDisplay!;
        var rect = (RectTransform)display.Transform;
        Assert.Same(rig.Scanner.CamTexture, display.Texture);
        Assert.Equal(960f, rect.Rect.Width, 3);
        Assert.Equal(expectedHeight, rect.Rect.Height, 3);
        // The half turn about Y mirrors the picture; the turn about Z goes against the camera's
        // angle to bring it upright.
        var expected = EulerMath.ToQuaternion(new Vector3(0, 180, -angle));
        // A quaternion and its negative describe the same rotation, so the size of the dot product
        // is compared: close to 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, display.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void A_camera_that_never_delivers_a_real_picture_keeps_waiting_and_the_back_button_works()
    {
        // A first frame only 80 pixels wide does not count as a real picture, so the set-up goes
        // on waiting.
        using var rig = new ScannerRig { FirstFrameWidth = 80 };
        rig.Open();
        rig.Host.StepSeconds(3);

        // Neither the scanning text nor an error is shown while it waits.
        Assert.Equal("", rig.Status);
        Assert.False(rig.Scanner.IsScanning);
        Assert.Null(rig.Scanner.cameraFeedDisplay!.Texture);

        rig.Click(rig.Scanner.backButton!);
        Assert.True(rig.StepUntil(() => rig.ScenesAfterScanner.Contains("AlbumDashboardScene")));
    }

    [Fact]
    public void A_stopped_camera_is_reported_every_second_and_scanning_goes_on_when_it_plays_again()
    {
        using var rig = new ScannerRig();
        rig.Open();
        var capture = rig.Capture!;

        capture.SimulateStopped("unplugged");
        Assert.True(rig.StepUntil(() => rig.Status == ScannerTexts.CameraInactive));
        Assert.True(rig.Scanner.IsScanning);
        // The scanner keeps scanning and leaves the capture alone: no Stop, and no second Play.
        Assert.Equal(["Play"], capture.Calls);

        // The test plays the camera again itself, as the scanner only notices that it is running.
        capture.Play();
        Assert.True(rig.StepUntil(() => rig.Status == SCANNING));
        // The status alone would not prove that frames are read again, so a code is shown as well.
        rig.Show("LJA3K7");
        Assert.True(rig.StepUntil(() => rig.Logged(LogLevel.Info, "QR Code detected: LJA3K7")));
    }

    [Fact]
    public void Starting_and_stopping_twice_does_the_work_once()
    {
        using var rig = new ScannerRig();
        var scanner = rig.Open();
        var capture = rig.Capture!;

        // Scanning already runs after Open, so this call must add no second Play to the list.
        scanner.StartScanning();
        scanner.StopScanning();
        scanner.StopScanning();
        Assert.Equal(["Play", "Stop"], capture.Calls);
        Assert.False(scanner.scanningIndicator!.ActiveSelf);

        // The camera is stopped now, so starting is refused.
        scanner.StartScanning();
        Assert.False(scanner.IsScanning);
    }

    [Fact]
    public void Leaving_the_screen_stops_and_releases_the_camera()
    {
        using var rig = new ScannerRig();
        var scanner = rig.Open();
        var capture = rig.Capture!;

        // The object is destroyed directly, without the back button, so the release has to come
        // from the controller's own clean-up.
        GameObject.Destroy(scanner.GameObject);
        rig.Host.StepFrames(2);

        // Stop must come before Dispose, and each of them once.
        Assert.Equal(["Play", "Stop", "Dispose"], capture.Calls);
        Assert.False(scanner.IsScanning);
    }
}
