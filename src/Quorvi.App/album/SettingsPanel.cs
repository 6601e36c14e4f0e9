/*
 * Lets the user save and restore a backup of the collection, choose the scanner's camera, have the
 * camera permission asked again and reach the panel that moves the collection. Build makes the
 * views hidden and fills the fields, Start connects the controls, and Open resets what is shown. A
 * restore passes through OpenRestore, ReadBackup and ConfirmRestore, while BackupFlow holds the
 * listed files and the pending backup between those steps. The restoring task guards them: while
 * it runs, closing, cancelling and a second yes return at once. The album component is disabled by
 * Open and enabled again by Close.
 */
using System.Numerics;
using Quorvi.App.Cloud;
using Quorvi.App.Platform;
using Quorvi.App.Platform.Cameras;
using Quorvi.App.Platform.Permissions;
using Quorvi.App.Prize;
using Quorvi.App.Scanning;
using Quorvi.App.Screens;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.UI;
using Quorvi.Files;

namespace Quorvi.App.Album;

/// <summary>
/// The album's settings panel: its views for saving and restoring a backup of the collection (the
/// steps themselves are <see cref="BackupFlow"/>'s), the scanner's camera, asking for the camera
/// permission again and moving the collection. Restoring shows what would change and asks first.
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>
    /// These texts are looked up on each read, so they follow what AlbumTexts gives at that moment;
    /// a label built from one holds the string it was given then.
    /// </summary>
    public static string TITLE => AlbumTexts.SettingsTitle;
    public static string SAVE_LABEL => AlbumTexts.SaveBackup;
    public static string RESTORE_LABEL => AlbumTexts.Restore;
    public static string REPLACE_LABEL => AlbumTexts.Replace;
    public static string CANCEL_LABEL => AlbumTexts.Cancel;
    public static string ASK_AGAIN_LABEL => AlbumTexts.AskCameraAgain;
    public static string NO_BACKUPS => AlbumTexts.NoBackups;
    public static string RESTORING => AlbumTexts.Restoring;
    public static string ASKS_AGAIN => AlbumTexts.AsksAgain;
    public static string PERMISSION_FIXED => AlbumTexts.PermissionFixed;
    public static string NO_CAMERA => AlbumTexts.NoCamera;
    public static string AUTOMATIC_CAMERA => AlbumTexts.AutomaticCamera;

    /// <summary>A folder the user typed for backups; absent = the data folder's "backups".</summary>
    public const string BACKUP_FOLDER_KEY = "BackupFolder";

    /// <summary>
    /// Used both as the number of files asked of BackupFlow and as the number of buttons Build
    /// makes. The four rows end with a centre at -690; a fifth at -810, 110 high, would run into
    /// the path caption at -840.
    /// </summary>
    public const int LISTED_BACKUPS = 4;

    /// <summary>
    /// Good and Bad colour the outcome lines; neutral hints use UiKit.Soft.
    /// </summary>
    private static readonly Color Good = Color.FromBytes(120, 220, 140);
    private static readonly Color Bad = Color.FromBytes(255, 120, 120);

    /// <summary>
    /// May be null; Open and Close then leave out switching the book off and on.
    /// </summary>
    public AlbumController? album;
    /// <summary>The platform's cameras and camera authorization (given by the layout).</summary>
    public ICameraService? cameras;
    /// <summary>
    /// AskCameraAgain throws when this is missing; the rest of the panel works without it.
    /// </summary>
    public ICameraPermission? cameraPermission;
    public GameObject? panel;
    public InputField? folderField;
    public Button? saveButton;
    public Button? restoreButton;
    public Text? statusText;
    public Button? cameraButton;
    public Button? askAgainButton;
    public Text? cameraStatusText;
    public Button? closeButton;

    // Moving to a new device
    public Button? giveButton;
    public Button? takeButton;
    public Text? transferStatusText;
    public TransferPanel? transferPanel;

    // The restore views
    public GameObject? restorePanel;
    /// <summary>
    /// Button i stands for entry i of backups.Listed. The two are matched by position alone, so
    /// neither may be reordered without the other.
    /// </summary>
    public Button[] backupButtons = [];
    public InputField? pathField;
    public Button? readButton;
    public Text? restoreMessage;
    public Button? restoreCloseButton;
    public GameObject? confirmPanel;
    public Text? changesText;
    public Button? replaceButton;
    public Button? cancelButton;

    /// <summary>
    /// Carries the listed paths and the backup awaiting an answer from one step to the next.
    /// </summary>
    private readonly BackupFlow backups = new();
    /// <summary>
    /// Keeps the last task after it has ended, so the guards test IsCompleted and not null. A null
    /// task does not match that pattern either, which leaves the actions open before the first
    /// restore.
    /// </summary>
    private Task? restoring;

    /// <summary>
    /// A missing camera service fails here with the field's name, instead of as a null reference
    /// further on.
    /// </summary>
    private ICameraService Cameras => cameras ?? throw PlatformMissing.Field(this, nameof(cameras));

    public bool IsOpen => panel != null && panel.ActiveSelf;

    /// <summary>The backup read and waiting for the user's answer, if any.</summary>
    public RecordBackup? PendingBackup => backups.Pending;

    /// <summary>The restore under way, if any.</summary>
    public Task? RestoreTask => restoring;

    public static string BackupFolder => BackupFlow.Folder;

    /// <summary>
    /// Connects whichever controls exist; a null field is skipped, but the entries of backupButtons
    /// must not be null.
    /// </summary>
    protected override void Start()
    {
        saveButton?.OnClick.AddListener(SaveBackup);
        restoreButton?.OnClick.AddListener(OpenRestore);
        cameraButton?.OnClick.AddListener(NextCamera);
        askAgainButton?.OnClick.AddListener(AskCameraAgain);
        closeButton?.OnClick.AddListener(Close);
        // The path is taken from the field at the click and trimmed. Without a field an empty path
        // goes to ReadBackup.
        readButton?.OnClick.AddListener(() => ReadBackup(pathField?.Text.Trim() ?? ""));
        restoreCloseButton?.OnClick.AddListener(CloseRestore);
        replaceButton?.OnClick.AddListener(ConfirmRestore);
        cancelButton?.OnClick.AddListener(CancelRestore);
        for (int i = 0; i < backupButtons.Length; i++)
        {
            // A for loop has one i shared by all its closures, which ends as the button count. The
            // copy gives each listener its own slot.
            int slot = i;
            backupButtons[i].OnClick.AddListener(() =>
            {
                // The list is refilled by OpenRestore and can be shorter than the row of buttons,
                // so the slot is checked at the click: with 2 backups listed, slots 2 and 3 do
                // nothing.
                if (slot < backups.Listed.Count)
                {
                    ReadBackup(backups.Listed[slot]);
                }
            });
        }

        folderField?.OnEndEdit.AddListener(SetFolder);
        giveButton?.OnClick.AddListener(() => transferPanel?.OpenGive());
        takeButton?.OnClick.AddListener(() => transferPanel?.OpenTake());
        if (transferPanel != null)
        {
            // The transfer panel hands its closing text over here, so it appears on the settings
            // view and not on the transfer panel's own views.
            transferPanel.onMoved = text => Show(transferStatusText, text, Good);
        }
    }

    /// <summary>
    /// Brings the panel to a known state whatever was left from last time: restore views hidden,
    /// status lines emptied, folder and camera read again.
    /// </summary>
    public void Open()
    {
        if (panel == null)
        {
            return;
        }

        panel.SetActive(true);
        restorePanel?.SetActive(false);
        confirmPanel?.SetActive(false);
        if (album != null)
        {
            // The book answers taps through its own ray, so covering it with a panel is not enough
            // to keep it still.
            album.Enabled = false;
        }

        folderField?.SetTextWithoutNotify(BackupFolder);
        Show(statusText, "", Good);
        Show(cameraStatusText, "", Good);
        ShowCamera();
        // Moving needs the Transfers service of Firebase. Without it both buttons are turned off
        // and the line below them gives the reason.
        bool canMove = this.Services().Firebase?.Transfers is not null;
        foreach (var button in new[] { giveButton, takeButton })
        {
            if (button != null)
            {
                button.Interactable = canMove;
            }
        }

        Show(transferStatusText, canMove ? "" : TransferPanel.NEEDS_SERVER, UiKit.Soft);
    }

    /// <summary>
    /// Refuses while a restore or a transfer is running, so the panel stays to show the outcome and
    /// the book stays off until then.
    /// </summary>
    public void Close()
    {
        if (restoring is { IsCompleted: false } || transferPanel?.Working is { IsCompleted: false })
        {
            return;
        }

        transferPanel?.CloseGive();
        transferPanel?.CloseTake();
        panel?.SetActive(false);
        if (album != null)
        {
            album.Enabled = true;
        }
    }

    /// <summary>
    /// BackupFlow.SetFolder returns null when it takes the folder and a text to show when it
    /// refuses it.
    /// </summary>
    public void SetFolder(string folder)
    {
        if (BackupFlow.SetFolder(folder) is { } refusal)
        {
            Show(statusText, refusal, Bad);
        }

        // Runs after a refusal too, so the field shows the folder in use and not merely what was
        // typed. Setting it without notification keeps this from counting as another edit.
        folderField?.SetTextWithoutNotify(BackupFolder);
    }

    /// <summary>
    /// Does nothing without Firebase. BackupFlow.Save gives the line to show, and its flag just
    /// picks the colour.
    /// </summary>
    public void SaveBackup()
    {
        if (this.Services().Firebase is not { } firebase)
        {
            return;
        }

        var (message, saved) = BackupFlow.Save(firebase);
        Show(statusText, message, saved ? Good : Bad);
    }

    /// <summary>
    /// Lists the backups afresh at each opening and fits the buttons to the result.
    /// </summary>
    public void OpenRestore()
    {
        if (restorePanel == null)
        {
            return;
        }

        restorePanel.SetActive(true);
        confirmPanel?.SetActive(false);
        // List has to run before Listed is read, because it fills it. It returns null, or a text
        // about why listing failed, which below takes precedence over the message for an empty
        // list.
        string? unlisted = backups.List(LISTED_BACKUPS);
        var listed = backups.Listed;
        for (int i = 0; i < backupButtons.Length; i++)
        {
            bool used = i < listed.Count;
            // With 3 backups, buttons 0 to 2 show and button 3 is hidden. Setting both states also
            // brings back a button hidden at an earlier opening, and does so before its label is
            // searched for.
            backupButtons[i].GameObject.SetActive(used);
            if (used && backupButtons[i].GameObject.GetComponentInChildren<Text>() is { } label)
            {
                // The label has the file name alone; a click still uses the full entry in Listed.
                label.Content = Path.GetFileName(listed[i]);
            }
        }

        if (unlisted is not null)
        {
            Show(restoreMessage, unlisted, Bad);
        }
        else if (listed.Count == 0)
        {
            Show(restoreMessage, NO_BACKUPS, UiKit.Soft);
        }
        else
        {
            Show(restoreMessage, "", Good);
        }
    }

    /// <summary>
    /// Leaves the restore views altogether and drops the pending backup, so a later yes cannot
    /// apply a file read before. It is refused during a restore, which still needs that backup.
    /// </summary>
    public void CloseRestore()
    {
        if (restoring is { IsCompleted: false })
        {
            return;
        }

        backups.Drop();
        restorePanel?.SetActive(false);
        confirmPanel?.SetActive(false);
    }

    /// <summary>Reads a backup file and, when it is taken, shows what restoring it would change.</summary>
    public void ReadBackup(string path)
    {
        // Reading compares the backup with the present record and collection, so without either of
        // them nothing is read.
        if (this.Services().Firebase is not { } firebase || CollectionManagerIds() is not { } ids)
        {
            return;
        }

        // Either refusal is set, or changes holds the text to show; that is why changes is taken
        // as not null further down. The backup then waits as PendingBackup for the answer.
        var (changes, refusal) = backups.Read(path, firebase.CurrentUserData, ids);
        if (refusal is not null)
        {
            // The question is not opened for a refused file; the reason shows on the restore view,
            // where another can be picked.
            Show(restoreMessage, refusal, Bad);
            return;
        }

        if (changesText != null)
        {
            changesText.Content = changes!;
        }

        confirmPanel?.SetActive(true);
    }

    /// <summary>
    /// The answer no: drops the backup but keeps the restore view open for another choice, unlike
    /// CloseRestore.
    /// </summary>
    public void CancelRestore()
    {
        if (restoring is { IsCompleted: false })
        {
            return;
        }

        backups.Drop();
        confirmPanel?.SetActive(false);
    }

    /// <summary>The user said yes: the stored record is replaced by the pending backup.</summary>
    public void ConfirmRestore()
    {
        // A second tap on the button ends here while the first restore runs, as does a yes with no
        // backup read.
        if (backups.Pending is null || this.Services().Firebase is not { } firebase || restoring is { IsCompleted: false })
        {
            return;
        }

        // Restore runs up to its first await before this returns, so the buttons are already off
        // by then. The task is not awaited here; RestoreTask lets callers wait for it.
        restoring = Restore(firebase);
    }

    private async Task Restore(FirebaseManager firebase)
    {
        SetInteractable(false);
        // The progress text takes the place of the list of changes, which has been answered by
        // now.
        Show(changesText, RESTORING, UiKit.Soft);
        var (message, restored) = await backups.Restore(firebase)!;
        // The panel can be destroyed during the wait, and its controls must then be left alone.
        if (IsDestroyed)
        {
            return;
        }

        // Done for success and failure alike: buttons on again for the next restore, both restore
        // views closed, and the outcome shown on the settings view beneath.
        SetInteractable(true);
        restorePanel?.SetActive(false);
        confirmPanel?.SetActive(false);
        Show(statusText, message, restored ? Good : Bad);
    }

    /// <summary>Moves the scanner to the next camera of this machine (the last step goes back to the scanner's own choice).</summary>
    public void NextCamera()
    {
        // With cameras A and B the choice goes from automatic (null) to A, then B, then automatic
        // again.
        var devices = Cameras.Devices;
        if (devices.Count == 0)
        {
            CameraChoice.Preferred = null;
        }
        else
        {
            // Stays -1 when there is no preference or the preferred camera is not connected; at +
            // 1 is then 0, the first camera.
            int at = -1;
            // The loop keeps the last match. With cameras named A, A and B the step from A reaches
            // B, whereas stopping at the first match would choose A again each time.
            for (int i = 0; i < devices.Count; i++)
            {
                if (devices[i].Name == CameraChoice.Preferred)
                {
                    at = i;
                }
            }

            CameraChoice.Preferred = at + 1 < devices.Count ? devices[at + 1].Name : null;
        }

        ShowCamera();
    }

    /// <summary>
    /// Forgets the stored answer; it does not ask by itself. A desktop permission whose mode is
    /// fixed to Granted or Denied does not depend on that answer, so the preference is left and the
    /// line says so.
    /// </summary>
    public void AskCameraAgain()
    {
        if ((cameraPermission ?? throw PlatformMissing.Field(this, nameof(cameraPermission))) is DesktopCameraPermission { Mode: CameraPermissionMode.Granted or CameraPermissionMode.Denied })
        {
            Show(cameraStatusText, PERMISSION_FIXED, Bad);
            return;
        }

        LocalPreferences.DeleteKey(DesktopCameraPermission.PREFERENCE_KEY);
        LocalPreferences.Save();
        Show(cameraStatusText, ASKS_AGAIN, Good);
    }

    /// <summary>
    /// Needs a label on the camera button; without one the button is left as it was.
    /// </summary>
    private void ShowCamera()
    {
        if (cameraButton == null || cameraButton.GameObject.GetComponentInChildren<Text>() is not { } label)
        {
            return;
        }

        var devices = Cameras.Devices;
        cameraButton.Interactable = devices.Count > 0;
        string? preferred = CameraChoice.Preferred;
        // A preferred camera that is not connected reads as automatic, though the preference is
        // kept: with A and B connected and C preferred, the label is AUTOMATIC_CAMERA.
        label.Content = devices.Count == 0 ? NO_CAMERA
            : devices.Any(d => d.Name == preferred) ? AlbumTexts.CameraNamed(preferred!)
            : AUTOMATIC_CAMERA;
    }

    /// <summary>
    /// Covers the buttons that would answer again, read another file or leave the views during a
    /// restore. Restore must call it in pairs, off and then on.
    /// </summary>
    private void SetInteractable(bool interactable)
    {
        foreach (var button in new[] { replaceButton, cancelButton, readButton, restoreCloseButton, closeButton })
        {
            if (button != null)
            {
                button.Interactable = interactable;
            }
        }
    }

    /// <summary>
    /// Null means there is no collection service and stops ReadBackup. An empty list is a valid
    /// answer and lets it go on.
    /// </summary>
    private List<string>? CollectionManagerIds() => this.Services().Collection?.GetCollectedCharacters();

    /// <summary>
    /// Sets the colour with each text, since one line carries good, bad and neutral messages in
    /// turn.
    /// </summary>
    private static void Show(Text? line, string text, Color color)
    {
        if (line != null)
        {
            line.Content = text;
            line.Color = color;
        }
    }

    /// <summary>Builds the panel and its restore views (hidden) on a screen canvas.</summary>
    public static SettingsPanel Build(Transform canvas, AlbumController? album, ICameraService cameras, ICameraPermission cameraPermission)
    {
        // The root is switched off before the component is added, so the fields can be filled
        // while the panel is hidden; Open switches it on.
        var root = UiKit.Backdrop(canvas, "Settings", new Color(0.05f, 0.05f, 0.14f, 1f)).GameObject;
        root.SetActive(false);
        var settings = root.AddComponent<SettingsPanel>();
        settings.album = album;
        settings.cameras = cameras;
        settings.cameraPermission = cameraPermission;
        settings.panel = root;
        var t = root.Transform;
        UiKit.Label(t, "Title", TITLE, 70, Color.White, UiKit.Top, new Vector2(0, -110), new Vector2(800, 100));
        settings.closeButton = NewCloseButton(t);

        UiKit.Label(t, "Collection Heading", AlbumTexts.CollectionHeading, 46, UiKit.Accent, UiKit.Top, new Vector2(0, -250), new Vector2(940, 70), TextAnchor.MiddleLeft);
        UiKit.Label(t, "Folder Caption", AlbumTexts.FolderCaption, 36, UiKit.Soft, UiKit.Top, new Vector2(0, -320), new Vector2(940, 56), TextAnchor.MiddleLeft);
        settings.folderField = Field(t, "Backup Folder", new Vector2(0, -400));
        // Paired buttons share the 940 width of the other rows: 460 wide and centred at -240 and
        // 240, they reach from -470 to 470 with a gap of 20.
        settings.saveButton = Wide(t, "Save Backup Button", SAVE_LABEL, new Vector2(-240, -530), 460, UiKit.ButtonOrange, fontSize: 48);
        settings.restoreButton = Wide(t, "Restore Button", RESTORE_LABEL, new Vector2(240, -530), 460, UiKit.ButtonBlue);
        settings.statusText = UiKit.Label(t, "Backup Status", "", 32, Good, UiKit.Top, new Vector2(0, -690), new Vector2(940, 200));

        UiKit.Label(t, "Camera Heading", AlbumTexts.CameraHeading, 46, UiKit.Accent, UiKit.Top, new Vector2(0, -830), new Vector2(940, 70), TextAnchor.MiddleLeft);
        settings.cameraButton = Wide(t, "Camera Button", AUTOMATIC_CAMERA, new Vector2(0, -940), 940, UiKit.ButtonBlue);
        settings.askAgainButton = Wide(t, "Ask Again Button", ASK_AGAIN_LABEL, new Vector2(0, -1080), 940, UiKit.ButtonBlue);
        settings.cameraStatusText = UiKit.Label(t, "Camera Status", "", 34, Good, UiKit.Top, new Vector2(0, -1190), new Vector2(940, 80));

        UiKit.Label(t, "Move Heading", AlbumTexts.MoveHeading, 46, UiKit.Accent, UiKit.Top, new Vector2(0, -1300), new Vector2(940, 70), TextAnchor.MiddleLeft);
        settings.giveButton = Wide(t, "Give Button", AlbumTexts.ShowCode, new Vector2(-240, -1410), 460, UiKit.ButtonBlue);
        settings.takeButton = Wide(t, "Take Button", AlbumTexts.EnterCode, new Vector2(240, -1410), 460, UiKit.ButtonBlue);
        settings.transferStatusText = UiKit.Label(t, "Move Status", "", 34, Good, UiKit.Top, new Vector2(0, -1530), new Vector2(940, 100));
        SpeechSetting.Build(t, new Vector2(0, -1645));
        LanguageSetting.Build(settings, t, new Vector2(0, -1760));
        TextSizeSetting.Build(t, new Vector2(0, -1868));
        // Later children are drawn over earlier ones, so the transfer, restore and confirm views
        // must come after the controls they cover.
        settings.transferPanel = TransferPanel.Build(t);

        // Restore: pick a backup, or type a path; then the changes and the question.
        var restore = UiKit.Backdrop(t, "Restore Panel", new Color(0.04f, 0.04f, 0.11f, 1f)).GameObject;
        settings.restorePanel = restore;
        var r = restore.Transform;
        UiKit.Label(r, "Title", AlbumTexts.RestoreTitle, 64, Color.White, UiKit.Top, new Vector2(0, -110), new Vector2(800, 100));
        settings.restoreCloseButton = NewCloseButton(r);
        UiKit.Label(r, "List Caption", AlbumTexts.NewestBackups, 36, UiKit.Soft, UiKit.Top, new Vector2(0, -240), new Vector2(940, 56), TextAnchor.MiddleLeft);
        settings.backupButtons = new Button[LISTED_BACKUPS];
        for (int i = 0; i < LISTED_BACKUPS; i++)
        {
            // The rows go down in steps of 120, from -330 to -690. Their labels stay empty until
            // OpenRestore writes the file names.
            settings.backupButtons[i] = Wide(r, "Backup " + (i + 1), "", new Vector2(0, -330 - i * 120), 940, UiKit.ButtonBlue, 34);
        }

        UiKit.Label(r, "Path Caption", AlbumTexts.PathCaption, 36, UiKit.Soft, UiKit.Top, new Vector2(0, -840), new Vector2(940, 56), TextAnchor.MiddleLeft);
        settings.pathField = Field(r, "Backup Path", new Vector2(0, -920));
        settings.readButton = Wide(r, "Read Button", AlbumTexts.ReadFile, new Vector2(0, -1050), 460, UiKit.ButtonBlue);
        settings.restoreMessage = UiKit.Label(r, "Restore Message", "", 34, Bad, UiKit.Top, new Vector2(0, -1250), new Vector2(940, 260));

        // A child of the restore view, so it is hidden along with it.
        var confirm = UiKit.Backdrop(r, "Confirm Panel", new Color(0.04f, 0.04f, 0.11f, 1f)).GameObject;
        settings.confirmPanel = confirm;
        var c = confirm.Transform;
        UiKit.Label(c, "Question", AlbumTexts.ReplaceQuestion, 60, Color.White, UiKit.Top, new Vector2(0, -130), new Vector2(940, 100));
        settings.changesText = UiKit.Label(c, "Changes", "", 38, UiKit.Soft, UiKit.Top, new Vector2(0, -640), new Vector2(940, 860), TextAnchor.UpperLeft);
        settings.replaceButton = Wide(c, "Replace Button", REPLACE_LABEL, new Vector2(0, -1150), 700, UiKit.ButtonRed);
        settings.cancelButton = Wide(c, "Cancel Button", CANCEL_LABEL, new Vector2(0, -1300), 700, UiKit.ButtonBlue);
        settings.cancelButton.IsCancel = true;
        // Two columns in a landscape window.
        ScreenArrangement.Apply(confirm, ScreenArrangement.Kind.Columns, 1060);
        ScreenArrangement.Apply(restore, ScreenArrangement.Kind.Columns, 800);
        ScreenArrangement.Apply(root, ScreenArrangement.Kind.Columns, 780);
        // Hidden once they are filled and arranged; OpenRestore and ReadBackup show them later.
        confirm.SetActive(false);
        restore.SetActive(false);
        return settings;
    }

    /// <summary>The × at the top right of a full-screen panel.</summary>
    internal static Button NewCloseButton(Transform parent)
    {
        // Anchored to the corner with its centre 110 in and 110 down, so a 120 wide button leaves
        // 50 to both edges. The caller adds the listener.
        var close = UiKit.Button(parent, "Close Button", "×", Color.FromBytes(255, 255, 255, 60), new Vector2(1f, 1f), new Vector2(-110, -110), new Vector2(120, 120), 64);
        close.IsCancel = true;
        return close;
    }

    /// <summary>
    /// Fixes the height at 110 and the anchor at the top, so the rows of the panel differ just in
    /// place, width, colour and font size.
    /// </summary>
    private static Button Wide(Transform parent, string name, string label, Vector2 position, float width, Color color, float fontSize = 42)
    {
        var button = UiKit.RoundedButton(parent, name, label, color, UiKit.Top, position, new Vector2(width, 110), fontSize, radius: 24);
        return button;
    }

    private static InputField Field(Transform parent, string name, Vector2 position)
    {
        var box = UiKit.Panel(parent, name, Color.White, UiKit.Top, position, new Vector2(940, 90));
        // Drawn at half the box's size, 470 by 45 for 940 by 90, which keeps the corners in
        // proportion.
        box.Sprite = PrizeArt.RoundedRect(470, 45, 18);
        var field = box.GameObject.AddComponent<InputField>();
        field.TargetGraphic = box;
        var text = UiKit.Label(box.Transform, "Text", "", 32, Color.FromBytes(30, 30, 45), UiKit.Centre, Vector2.Zero, new Vector2(900, 70), TextAnchor.MiddleLeft);
        // A long path stays on one line instead of wrapping out of the box.
        text.Wrap = false;
        field.TextComponent = text;
        return field;
    }
}
