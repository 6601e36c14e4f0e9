/*
 * Follows the camera question through visits to the scanner that share one data folder. Visit
 * builds a new permission object and a new rig each time, so an answer can pass from one visit to
 * the next only through what was stored. The order of the visits within a test therefore matters,
 * since each starts from what the earlier ones left behind.
 */
using Quorvi.App.Platform.Permissions;
using Quorvi.App.Texts;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Scanning;

public sealed class CameraPermissionTests : IDisposable
{
    /// <summary>
    /// xUnit makes an instance for each test, so each starts with an empty folder and no remembered
    /// answer.
    /// </summary>
    private readonly string dataFolder = Directory.CreateTempSubdirectory("quorvi-permission-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    /// <summary>Opens the scanner with the remembered-answer permission, presses the dialog's button if it asks, and reports what happened.</summary>
    private (bool Asked, bool Scanning, string? Status) Visit(CameraPermissionMode mode, bool? answer)
    {
        var permission = new DesktopCameraPermission(mode);
        using var rig = new ScannerRig(permission, dataFolder: dataFolder);
        rig.Open();
        // Null when the permission was settled without asking, by a fixed mode or a stored answer.
        var dialog = permission.OpenDialog;
        if (dialog != null)
        {
            Assert.Equal(ScannerTexts.CameraQuestion, dialog.Question!.Content);
            // No camera may be opened while the question is still unanswered.
            Assert.Empty(rig.Cameras.Captures);
            // With a null answer the dialog stays open and the visit reports only that it asked.
            if (answer is { } allowed)
            {
                rig.Click(allowed ? dialog.AllowButton! : dialog.DenyButton!);
                // Gives the scanner a few frames to act on the answer before its state is read.
                rig.Host.StepFrames(3);
            }
        }
        return (dialog != null, rig.Scanner.IsScanning, rig.Status);
    }

    [Fact]
    public void The_first_answer_is_asked_once_and_remembered()
    {
        Assert.Equal((true, true, ScannerTexts.Scanning), Visit(CameraPermissionMode.Remembered, answer: true));
        Assert.Equal((false, true, ScannerTexts.Scanning), Visit(CameraPermissionMode.Remembered, answer: null));
    }

    [Fact]
    public void A_refusal_is_remembered_until_asked_again_on_purpose()
    {
        Assert.Equal((true, false, ScannerTexts.PermissionRequired), Visit(CameraPermissionMode.Remembered, answer: false));
        Assert.Equal((false, false, ScannerTexts.PermissionRequired), Visit(CameraPermissionMode.Remembered, answer: null));
        // Ask puts the question in spite of the stored refusal, and the new answer replaces it, as
        // the next visit shows.
        Assert.Equal((true, true, ScannerTexts.Scanning), Visit(CameraPermissionMode.Ask, answer: true));
        Assert.Equal((false, true, ScannerTexts.Scanning), Visit(CameraPermissionMode.Remembered, answer: null));
    }

    [Fact]
    public void Fixed_answers_neither_ask_nor_store()
    {
        Assert.Equal((false, true, ScannerTexts.Scanning), Visit(CameraPermissionMode.Granted, answer: null));
        Assert.Equal((false, false, ScannerTexts.PermissionRequired), Visit(CameraPermissionMode.Denied, answer: null));
        // Still unanswered for the dialog.
        Assert.True(Visit(CameraPermissionMode.Remembered, answer: null).Asked);
    }

    [Fact]
    public void The_back_button_leaves_with_the_question_open_and_stores_nothing()
    {
        var permission = new DesktopCameraPermission();
        using (var rig = new ScannerRig(permission, dataFolder: dataFolder))
        {
            rig.Open();
            var dialog = permission.OpenDialog!;
            rig.Click(rig.Scanner.backButton!);
            Assert.True(rig.StepUntil(() => rig.ScenesAfterScanner.Contains("AlbumDashboardScene")));
            // Leaving must complete the pending answer although neither button was pressed, or
            // code awaiting it would never go on.
            Assert.True(dialog.Answer.IsCompleted);
            Assert.Null(permission.OpenDialog);
            Assert.False(LocalPreferences.HasKey(DesktopCameraPermission.PREFERENCE_KEY));
        }
        // The first rig is disposed by now, and a new visit has to ask again.
        Assert.True(Visit(CameraPermissionMode.Remembered, answer: null).Asked);
    }
}
