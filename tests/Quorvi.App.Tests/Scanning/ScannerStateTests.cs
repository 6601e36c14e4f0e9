/*
 * Drives the scanner screen through ScannerRig, a headless app with a fake camera, and checks
 * status text, hint, sound and buttons while something is refused, fails or is still pending. Each
 * test builds its own rig and calls Open before touching the controller, then feeds a picture
 * through Show or the host's DroppedFiles and steps frames until the status answers. DroppedFile
 * and MessageFor switch on the same kind strings, so the file written and the message expected
 * stay paired. xUnit makes a new instance for each case, so the temp folder serves one case and is
 * released in Dispose.
 */
using Quorvi.App.Platform.Cameras;
using Quorvi.App.Platform.Permissions;
using Quorvi.App.Platform.Qr;
using Quorvi.App.Scanning;
using Quorvi.App.Tests.Support;
using Quorvi.App.Texts;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Scanning;

/// <summary>Every state of the scanner ends in something the user can read, and none of them strands the user.</summary>
public sealed class ScannerStateTests : IDisposable
{
    private static string SCANNING => ScannerTexts.Scanning;
    private readonly TempFolder files = new();

    public void Dispose() => files.Dispose();

    /// <summary>Picture files a user might drop, by kind.</summary>
    private string DroppedFile(string kind)
    {
        // The kind becomes the file name, as in "no code.png". The plain text file gets the .png
        // ending too, so only its content gives it away. A kind without a case below would return
        // a path where nothing was written.
        string path = Path.Combine(files.Path, kind + ".png");
        switch (kind)
        {
            case "foreign code":
                File.WriteAllBytes(path, QrImage.CreatePng("hello world"));
                break;
            case "no code":
                // A valid picture with no code drawn on it, so it decodes and the answer has to
                // come from the search for a code.
                File.WriteAllBytes(path, new Texture2D(200, 200).EncodeToPNG());
                break;
            case "not a picture":
                File.WriteAllText(path, "these are not the pixels you are looking for");
                break;
            case "huge":
                // A PNG that declares 16000×16000 pixels; only its header is ever read.
                byte[] header = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52,
                    0x00, 0x00, 0x3E, 0x80, 0x00, 0x00, 0x3E, 0x80, 0x08, 0x06, 0x00, 0x00, 0x00, 0x41, 0x7E, 0xDF, 0xDE,
                    0x00, 0x00, 0x00, 0x00, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82];
                File.WriteAllBytes(path, header);
                break;
        }
        return path;
    }

    /// <summary>
    /// The last arm serves "huge" but also catches any unknown kind, so a new kind needs an arm of
    /// its own or its test will expect the too-large message.
    /// </summary>
    private static string MessageFor(string kind) => kind switch
    {
        "foreign code" => QRScannerController.STATUS_NOT_OUR_CODE,
        "no code" => QRScannerController.STATUS_NO_CODE_IN_PICTURE,
        "not a picture" => QRScannerController.STATUS_NOT_A_PICTURE,
        _ => QRScannerController.STATUS_PICTURE_TOO_LARGE,
    };

    /// <summary>
    /// Crosses 2 situations with 4 kinds into 8 cases. The strings are compared literally in the
    /// test and in the two switches, so a rename has to be made in each place.
    /// </summary>
    public static TheoryData<string, string> NoFeedDrops()
    {
        var data = new TheoryData<string, string>();
        foreach (var situation in new[] { "no camera", "permission denied" })
        {
            foreach (var kind in new[] { "foreign code", "no code", "not a picture", "huge" })
            {
                data.Add(situation, kind);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(NoFeedDrops))]
    public void Without_a_camera_feed_a_dropped_picture_gets_its_message_for_two_seconds_then_the_screen_status_returns(string situation, string kind)
    {
        string path = DroppedFile(kind);
        // Just one thing is missing in each case: an empty device list keeps the rig's granted
        // permission, and the denied permission keeps the rig's test camera.
        using var rig = situation == "no camera"
            ? new ScannerRig(devices: [])
            : new ScannerRig(permission: new DesktopCameraPermission(CameraPermissionMode.Denied));
        var scanner = rig.Open();
        string screenStatus = situation == "no camera" ? QRScannerController.STATUS_NO_CAMERA : QRScannerController.STATUS_PERMISSION_REQUIRED;
        Assert.Equal(screenStatus, rig.Status);
        Assert.Equal(QRScannerController.NO_FEED_HINT, scanner.hintText!.Content);
        Assert.False(scanner.dropHint!.ActiveSelf);

        rig.Host.NextInput.DroppedFiles.Add(path);
        // Waits for any change instead of the expected message, so a wrong message fails at once
        // in the next assertion, with its text, and not as a timeout.
        Assert.True(rig.StepUntil(() => rig.Status != screenStatus), "the drop got no answer");
        Assert.Equal(MessageFor(kind), rig.Status);
        Assert.Contains(scanner.errorSound!.Data, rig.Host.PlayedClips.Select(p => p.Clip));
        // Steps to 0.1 s before the message delay ends; the further 0.2 s below lands 0.1 s after
        // it. For a delay of two seconds that is 1.9 s, then 2.1 s.
        rig.Host.StepSeconds(ScannerRig.BEFORE_MESSAGE_ENDS);
        Assert.Equal(MessageFor(kind), rig.Status);
        rig.Host.StepSeconds(0.2f);
        Assert.Equal(screenStatus, rig.Status);

        // The next picture is read again.
        rig.Host.NextInput.DroppedFiles.Add(path);
        // The status had gone back to the screen's own text, so seeing the message again proves
        // that the second drop was read, even with the same path.
        Assert.True(rig.StepUntil(() => rig.Status == MessageFor(kind)), "the second drop got no answer");
    }

    [Theory]
    [InlineData("no code")]
    [InlineData("not a picture")]
    [InlineData("huge")]
    public void While_scanning_a_dropped_picture_without_a_code_is_answered_and_scanning_resumes(string kind)
    {
        string path = DroppedFile(kind);
        using var rig = new ScannerRig();
        var scanner = rig.Open();
        Assert.Equal(SCANNING, rig.Status);
        Assert.Equal(QRScannerController.FEED_HINT, scanner.hintText!.Content);
        Assert.True(scanner.dropHint!.ActiveSelf);

        rig.Host.NextInput.DroppedFiles.Add(path);
        Assert.True(rig.StepUntil(() => rig.Status == MessageFor(kind)), "the drop got no answer");
        // Scanning has to stand still while the message shows, or a camera frame could replace the
        // text before the user has read it.
        Assert.False(scanner.IsScanning);
        rig.Host.StepSeconds(ScannerRig.BEFORE_MESSAGE_ENDS);
        Assert.Equal(MessageFor(kind), rig.Status);
        rig.Host.StepSeconds(0.2f);
        Assert.Equal(SCANNING, rig.Status);
        Assert.True(scanner.IsScanning);
        Assert.True(rig.Capture!.IsPlaying);
    }

    [Fact]
    public void A_joker_check_that_fails_says_so_and_scanning_resumes_after_two_seconds()
    {
        var store = new FaultyStorageEngine();
        using var rig = new ScannerRig(store: store);
        var scanner = rig.Open();
        // Set only after Open, so the reads made during start-up succeed. The filter fails reads
        // of this one collection and lets the others through.
        store.FailGet = collection => collection == "Quorvi";

        rig.Show("JK5T8WQ2MX");
        Assert.True(rig.StepUntil(() => rig.Status == QRScannerController.STATUS_JOKER_CHECK_FAILED), "the failure was not shown");
        // Compares the whole list of played clips, so a second error sound or a success sound
        // before the failure would break the test too.
        Assert.Equal([scanner.errorSound!.Data], rig.Host.PlayedClips.Select(p => p.Clip));
        Assert.False(rig.Capture!.IsPlaying);
        store.FailGet = null;
        // Takes the code out of the picture before scanning resumes. Otherwise the same code could
        // be read again and move the status away from the scanning text checked below.
        rig.Show(null);
        rig.Host.StepSeconds(ScannerRig.AFTER_MESSAGE_ENDS);
        Assert.Equal(SCANNING, rig.Status);
        Assert.True(scanner.IsScanning);
        Assert.True(rig.Capture!.IsPlaying);
        // A failed check must not navigate: the scanner is still the last scene loaded.
        Assert.Empty(rig.ScenesAfterScanner);
    }

    [Fact]
    public void Back_pressed_while_the_cloud_adds_the_find_still_leads_to_the_celebration()
    {
        var store = new FaultyStorageEngine();
        // Commits wait on this task until SetResult is called, which keeps the cloud write open
        // for as long as the test needs to press back.
        var hold = new TaskCompletionSource();
        using var rig = new ScannerRig(store: store);
        var scanner = rig.Open();
        // Assigned after Open so that the writes of the start-up are not held; holding those could
        // keep the scanner from loading.
        store.HoldCommits = hold.Task;

        rig.Show("LJG9V3");
        // The found message appears while the commit is still held, so it does not wait for the
        // cloud.
        Assert.True(rig.StepUntil(() => rig.Status == QRScannerController.STATUS_CHARACTER_FOUND));
        rig.Click(scanner.backButton!);
        Assert.True(rig.StepUntil(() => rig.ScenesAfterScanner.Contains("AlbumDashboardScene")));
        // The controller is gone before the write finishes, so the celebration that follows cannot
        // depend on the scanner screen still being there.
        Assert.True(scanner.IsDestroyed);

        hold.SetResult();
        Assert.True(rig.StepUntil(() => rig.ScenesAfterScanner.Contains("CharacterAddedScene")), "the celebration was dropped");
        // The exact list checks order and count: the album from the back press first, then one
        // celebration, with no scene loaded twice.
        Assert.Equal(["AlbumDashboardScene", "CharacterAddedScene"], rig.ScenesAfterScanner);
        Assert.Contains("LJG9V3", rig.StoredCollection());
    }

    [Fact]
    public void A_refused_camera_can_be_asked_for_again_from_the_screen()
    {
        // Built without a mode, unlike the rig's default of Granted, so the request opens a dialog
        // whose buttons the test can press.
        var permission = new DesktopCameraPermission();
        using var rig = new ScannerRig(permission);
        var scanner = rig.Open();
        // While the first dialog is open the button stays hidden; it is offered only once there is
        // a refusal to take back.
        Assert.False(scanner.askAgainButton!.GameObject.ActiveSelf);
        rig.Click(permission.OpenDialog!.DenyButton!);
        rig.Host.StepFrames(3);
        Assert.Equal(QRScannerController.STATUS_PERMISSION_REQUIRED, rig.Status);
        Assert.True(scanner.askAgainButton.GameObject.ActiveSelf);
        // No capture may be created before permission is given.
        Assert.Empty(rig.Cameras.Captures);

        // Refused once more: the button comes back.
        rig.Click(scanner.askAgainButton);
        rig.Host.StepFrames(2);
        Assert.False(scanner.askAgainButton.GameObject.ActiveSelf);
        // OpenDialog is read anew after each request, so the click goes to the dialog now open and
        // not to the one already answered.
        rig.Click(permission.OpenDialog!.DenyButton!);
        rig.Host.StepFrames(3);
        Assert.True(scanner.askAgainButton.GameObject.ActiveSelf);
        Assert.Equal(QRScannerController.STATUS_PERMISSION_REQUIRED, rig.Status);

        rig.Click(scanner.askAgainButton);
        rig.Host.StepFrames(2);
        rig.Click(permission.OpenDialog!.AllowButton!);
        Assert.True(rig.StepUntil(() => scanner.IsScanning), "the camera did not start");
        Assert.Equal(SCANNING, rig.Status);
        Assert.Equal(QRScannerController.FEED_HINT, scanner.hintText!.Content);
        Assert.True(scanner.dropHint!.ActiveSelf);
        Assert.False(scanner.askAgainButton.GameObject.ActiveSelf);
        // The grant is also written to the local preferences, after two refusals in the same run.
        Assert.Equal(DesktopCameraPermission.ANSWER_GRANTED, LocalPreferences.GetInt(DesktopCameraPermission.PREFERENCE_KEY));

        // A full scan to the end shows that a camera started late feeds the decoder like one
        // started with the screen.
        rig.Show("LJG9V3");
        Assert.True(rig.StepUntil(() => rig.ScenesAfterScanner.Contains("CharacterAddedScene")));
    }
}
