/*
 * Puts the scanner in two situations without a feed, an empty device list and a denied permission,
 * and drops two generated PNG files on it in turn. The first holds a foreign text and must be
 * answered with a message; the second holds a character code and must lead on to the next scene.
 * Input is queued on the host and takes effect only as the rig steps frames, so each drop is
 * followed by a StepUntil.
 */
using Quorvi.App.Platform.Cameras;
using Quorvi.App.Platform.Permissions;
using Quorvi.App.Scanning;
using Quorvi.App.Tests.Scanning;
using Quorvi.App.Tests.Support;
using Quorvi.App.Texts;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Walkthrough;

/// <summary>The scanner promises that a dropped picture is read; that must hold on a machine that cannot show a camera feed.</summary>
public class DropWithoutCameraTests
{
    private const string CHARACTER = "LJG9V3";

    public static TheoryData<string> NoFeed => new() { "no camera", "permission denied" };

    [Theory]
    [MemberData(nameof(NoFeed))]
    public void A_dropped_picture_is_read_when_there_is_no_camera_feed(string situation)
    {
        using var folder = new TempFolder();
        var foreign = Path.Combine(folder.Path, "foreign.png");
        File.WriteAllBytes(foreign, QrImage.CreatePng("hello world"));
        var character = Path.Combine(folder.Path, "code.png");
        File.WriteAllBytes(character, QrImage.CreatePng(CHARACTER));
        // The situation picks the rig here and the expected status below. A string other than "no
        // camera" runs as the denied case, so a new row in NoFeed needs a branch in both places.
        using var rig = situation == "no camera"
            ? new ScannerRig(devices: [])
            : new ScannerRig(permission: new DesktopCameraPermission(CameraPermissionMode.Denied));
        rig.Open();
        var status = situation == "no camera" ? QRScannerController.STATUS_NO_CAMERA : QRScannerController.STATUS_PERMISSION_REQUIRED;
        Assert.True(rig.StepUntil(() => rig.Status == status));

        // A foreign code is answered, and the next picture is read after the message.
        rig.Host.NextInput.DroppedFiles.Add(foreign);
        Assert.True(rig.StepUntil(() => rig.Logged(LogLevel.Info, "QR Code detected: hello world")));
        Assert.Equal(ScannerTexts.NotOurCode, rig.Status);
        rig.Host.StepSeconds(ScannerRig.AFTER_MESSAGE_ENDS);

        rig.Host.NextInput.DroppedFiles.Add(character);
        Assert.True(rig.StepUntil(() => rig.Logged(LogLevel.Info, "QR Code detected: " + CHARACTER)));
        Assert.True(rig.StepUntil(() => rig.ScenesAfterScanner.Any()));
        Assert.Equal(["CharacterAddedScene"], rig.ScenesAfterScanner);
    }
}
