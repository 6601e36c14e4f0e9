/*
 * Works through the settings panel as a user would: saving and restoring backups, choosing their
 * folder, picking a camera and resetting the remembered camera answer. The constructor starts the
 * managers on an in-memory backend, builds the album screen and opens the panel, so tests begin
 * with it open. Results are read from the panel's texts and then from the collection, the backend,
 * the disk or the preferences, because a refusal must both be shown and leave those unchanged.
 */
using Quorvi.App.Album;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Platform.Cameras;
using Quorvi.App.Platform.Permissions;
using Quorvi.App.Scanning;
using Quorvi.App.Screens;
using Quorvi.App.Tests.Support;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Cloud;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Album;

public sealed class SettingsPanelTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly EmbeddedBackend backend = AppHarness.MemoryBackend();
    private readonly AppHarness app;
    private readonly FirebaseManager firebase;
    private readonly SettingsPanel settings;

    public SettingsPanelTests()
    {
        app = new AppHarness(folder.Path, backend);
        firebase = app.StartManagers();
        AlbumDashboardLayout.BuildAlbum(app.Platform.Cameras, app.Platform.CameraPermission);
        // The managers must be running before the album is built, and a frame passes before the
        // panel is looked up and its button clicked.
        app.Host.Step();
        settings = GameObject.Find("Collection Corner")!.GetComponentInChildren<SettingsPanel>(includeInactive: true)!;
        Click(GameObject.Find("Settings Button")!.GetComponent<Button>()!);
        Assert.True(settings.IsOpen);
    }

    /// <summary>
    /// Goes from user to used: the app first, then the backend it talks to, then the folder that
    /// held its files.
    /// </summary>
    public void Dispose()
    {
        app.Dispose();
        backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folder.Dispose();
    }

    private static CollectionManager Collection => AppServices.Current.Collection!;

    private void Click(Component element) => app.Host.PointerClick(Canvas.ScreenCenterOf((RectTransform)element.Transform));

    private static string Label(Button button) => button.GameObject.GetComponentInChildren<Text>()!.Content;

    [Fact]
    public void A_saved_backup_is_restored_only_after_the_user_says_yes()
    {
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJA3K7")));
        Click(settings.saveButton!);
        string saved = Assert.Single(BackupFiles.List(Path.Combine(folder.Path, "backups")));
        Assert.Equal(AlbumTexts.BackupSaved(saved), settings.statusText!.Content);
        // Added after the backup was written, so restoring must take this one away again: the
        // preview goes from 2 entries to 1 and names the one that would go.
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJB5M2")));

        Click(settings.restoreButton!);
        Assert.True(settings.restorePanel!.ActiveSelf);
        Assert.Equal(Path.GetFileName(saved), Label(settings.backupButtons[0]));
        // The backup buttons are a ready-made set; with one file listed, the second stays hidden.
        Assert.False(settings.backupButtons[1].GameObject.ActiveSelf);
        Click(settings.backupButtons[0]);
        Assert.True(settings.confirmPanel!.ActiveSelf);
        Assert.Contains(AlbumTexts.ChangesCount(2, 1, Catalogue.Entries.Count), settings.changesText!.Content);
        Assert.Contains(AlbumTexts.ChangesGone(1, "Tiko Tumble"), settings.changesText.Content);

        Click(settings.cancelButton!);
        Assert.False(settings.confirmPanel.ActiveSelf);
        // Choosing a file only previews it. Cancelling leaves both entries and keeps the list
        // open, so the same button can be clicked again.
        Assert.Equal(["LJA3K7", "LJB5M2"], Collection.GetCollectedCharacters());

        Click(settings.backupButtons[0]);
        Click(settings.replaceButton!);
        // The restore runs as a task, so frames must pass until it completes. The result is then
        // checked in the local collection and in the stored user record, which could otherwise
        // drift apart.
        app.StepUntil(() => settings.RestoreTask is { IsCompleted: true }, "the restore ends");
        Assert.Equal(["LJA3K7"], Collection.GetCollectedCharacters());
        Assert.Equal(["LJA3K7"], app.Read("users", firebase.User!.UserId).GetArray("collectedCharacters").Cast<string>());
        Assert.Equal(AlbumTexts.Restored(Path.GetFileName(saved)), settings.statusText.Content);
        Assert.False(settings.restorePanel.ActiveSelf);
        Assert.Equal("1/" + Catalogue.Entries.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), settings.album!.collectionProgressText!.Content);
    }

    [Fact]
    public void A_refused_file_shows_why_and_offers_nothing_to_replace()
    {
        string damaged = Path.Combine(folder.Path, "edited" + BackupFiles.EXTENSION);
        File.WriteAllBytes(damaged, firebase.CreateBackup().ToBytes());
        // Flips one value in a genuine backup and leaves the JSON well formed, so the refusal has
        // to come from noticing the change, not from a parse error.
        File.WriteAllText(damaged, File.ReadAllText(damaged).Replace("\"prizeRedeemed\":false", "\"prizeRedeemed\":true"));

        Click(settings.restoreButton!);
        // The edited file lies beside the backup folder, not in it, so the list is empty and the
        // file can only be reached by typing its path.
        Assert.Equal(SettingsPanel.NO_BACKUPS, settings.restoreMessage!.Content);
        settings.pathField!.Text = damaged;
        Click(settings.readButton!);

        Assert.Equal(RecordBackup.DAMAGED, settings.restoreMessage.Content);
        Assert.False(settings.confirmPanel!.ActiveSelf);
        Assert.Null(settings.PendingBackup);
    }

    [Fact]
    public void A_backup_folder_must_be_a_full_path_and_is_then_used()
    {
        string chosen = Path.Combine(folder.Path, "elsewhere");
        settings.SetFolder("relative/folder");
        // The relative path is ignored and the default folder stays in force.
        Assert.Equal(Path.Combine(folder.Path, "backups"), SettingsPanel.BackupFolder);

        settings.SetFolder(chosen);
        Click(settings.saveButton!);
        Assert.Single(BackupFiles.List(chosen));

        // An unwritable place is reported, not thrown.
        settings.SetFolder("/proc/quorvi-no-such-place");
        Click(settings.saveButton!);
        Assert.Equal(AlbumTexts.NotSavedFolder("the folder /proc/quorvi-no-such-place cannot be made there"), settings.statusText!.Content);
    }

    [Theory]
    [InlineData("a pipe")]
    [InlineData("bytes that are no text")]
    [InlineData("half a surrogate pair")]
    public void A_file_that_is_no_backup_is_refused_on_screen_and_never_blocks_the_window(string what)
    {
        string path = Path.Combine(folder.Path, "odd" + BackupFiles.EXTENSION);
        // Stays null for the two cases that use ordinary files.
        string? pipe = null;
        string valid = System.Text.Encoding.UTF8.GetString(firebase.CreateBackup().ToBytes());
        switch (what)
        {
            case "a pipe":
                pipe = PipesAndOwners.MakePipe(path);
                break;
            case "bytes that are no text":
                // Cuts six characters into the format name, so the bad bytes land inside a string
                // value. 0xC3 announces a two-byte UTF-8 character, but 0x28 cannot continue it.
                int cut = valid.IndexOf("quorvi-backup", StringComparison.Ordinal) + 6;
                File.WriteAllBytes(path, [.. System.Text.Encoding.UTF8.GetBytes(valid[..cut]), 0xC3, 0x28, .. System.Text.Encoding.UTF8.GetBytes(valid[cut..])]);
                break;
            default:
                // The doubled backslash writes the escape itself into the file. The file is
                // therefore valid text, and the lone low surrogate appears only when the JSON
                // string is decoded.
                File.WriteAllText(path, valid.Replace("\"format\":\"quorvi-backup\"", "\"format\":\"\\udc00\""));
                break;
        }

        Click(settings.restoreButton!);
        // Opening a pipe for reading waits until something opens it for writing, which would
        // freeze the window's thread. The read therefore goes through Within, which is also given
        // the pipe.
        Assert.Null(PipesAndOwners.Within(() => settings.ReadBackup(path), pipe));

        Assert.NotEqual("", settings.restoreMessage!.Content);
        Assert.False(settings.confirmPanel!.ActiveSelf);
        Assert.Null(settings.PendingBackup);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [Fact]
    public void A_folder_other_users_may_change_is_refused_on_screen_and_left_as_it_was()
    {
        string shared = Path.Combine(folder.Path, "shared");
        Directory.CreateDirectory(shared);
        // C# has no octal literals, hence the conversion. 2775 gives the owner and the group full
        // rights, others read and enter, and sets the set-group-ID bit; the group's write right is
        // what makes the folder shared.
        var rights = (UnixFileMode)Convert.ToInt32("2775", 8);
        File.SetUnixFileMode(shared, rights);
        settings.SetFolder(shared);

        Click(settings.saveButton!);

        Assert.Equal(AlbumTexts.NotSavedUnsafe(shared, "can be changed by other users"), settings.statusText!.Content);
        // Refusing must come before any writing: no file is left behind, and the rights are not
        // tightened on the user's behalf.
        Assert.Empty(Directory.GetFileSystemEntries(shared));
        Assert.Equal(rights, File.GetUnixFileMode(shared));
    }

    [Fact]
    public void The_camera_button_steps_through_the_cameras_and_the_scanner_takes_the_pick()
    {
        var cameras = new FakeCameraService(new CameraDevice("Front", true), new CameraDevice("Back", false));
        settings.cameras = cameras;
        // The constructor opened the panel before the cameras were swapped, so it is closed and
        // opened again with the new list.
        settings.Close();
        Click(GameObject.Find("Settings Button")!.GetComponent<Button>()!);
        Assert.Equal(SettingsPanel.AUTOMATIC_CAMERA, Label(settings.cameraButton!));
        // With no pick the scanner prefers "Back" although it is listed second, so the automatic
        // choice is not simply the first device.
        Assert.Equal("Back", CameraChoice.Pick(cameras.Devices).Name);

        Click(settings.cameraButton!);
        Assert.Equal(AlbumTexts.CameraNamed("Front"), Label(settings.cameraButton!));
        Assert.Equal("Front", CameraChoice.Pick(cameras.Devices).Name);
        Click(settings.cameraButton!);
        Assert.Equal(AlbumTexts.CameraNamed("Back"), Label(settings.cameraButton!));
        // With two cameras the button has three positions, so the third click passes the end of
        // the list and returns to automatic.
        Click(settings.cameraButton!);
        Assert.Equal(SettingsPanel.AUTOMATIC_CAMERA, Label(settings.cameraButton!));

        // A picked camera that is gone falls back to the scanner's own choice.
        CameraChoice.Preferred = "Unplugged";
        Assert.Equal("Back", CameraChoice.Pick(cameras.Devices).Name);
    }

    [Fact]
    public void Asking_again_forgets_a_remembered_answer_but_not_one_fixed_by_the_options()
    {
        LocalPreferences.SetInt(DesktopCameraPermission.PREFERENCE_KEY, DesktopCameraPermission.ANSWER_DENIED);
        // A mode given at construction outranks the stored answer, so asking again can change
        // nothing: the panel says so and the stored key survives.
        settings.cameraPermission = new DesktopCameraPermission(CameraPermissionMode.Granted);
        Click(settings.askAgainButton!);
        Assert.Equal(SettingsPanel.PERMISSION_FIXED, settings.cameraStatusText!.Content);
        Assert.True(LocalPreferences.HasKey(DesktopCameraPermission.PREFERENCE_KEY));

        var remembered = new DesktopCameraPermission();
        settings.cameraPermission = remembered;
        Click(settings.askAgainButton!);
        Assert.Equal(SettingsPanel.ASKS_AGAIN, settings.cameraStatusText.Content);
        Assert.False(LocalPreferences.HasKey(DesktopCameraPermission.PREFERENCE_KEY));
        // Forgetting a refusal is not consent: the key is gone, but the camera stays unauthorized
        // until the question is answered.
        Assert.False(remembered.IsCameraAuthorized);
    }
}
