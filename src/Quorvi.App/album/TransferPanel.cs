/*
 * Moves a collection between two devices through the server, using two full-screen views driven by
 * one component. Build creates both views hidden and fills the fields, and Start connects the
 * buttons. On the giving side, OpenGive runs Give, which fetches a code, shows it as text and
 * picture, and starts WaitForMove to ask the server until the move is reported or the code runs
 * out. On the taking side, OpenTake prepares the form and Redeem runs Take, which checks the
 * device name and sends the code. Give and Take share one task field, so neither starts while the
 * other is unfinished, and a completed move on either side ends in onMoved.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Prize;
using Quorvi.App.Screens;
using Quorvi.App.Texts;
using Quorvi.Cloud.Transfers;
using Quorvi.Codes;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Album;

/// <summary>
/// Moving the collection to a new device (server backend): the old device shows a one-time code
/// as text and as a QR picture and waits for it to be used; the new device types or scans it.
/// </summary>
public sealed class TransferPanel : Component
{
    /// <summary>
    /// Read from AlbumTexts at each access instead of being stored, so a view gets the wording
    /// current when it is built.
    /// </summary>
    public static string TITLE_GIVE => AlbumTexts.TransferGiveTitle;
    public static string TITLE_TAKE => AlbumTexts.TransferTakeTitle;
    public static string MOVE_LABEL => AlbumTexts.TransferMove;
    public static string WAITING => AlbumTexts.TransferWaiting;
    public static string NEEDS_SERVER => AlbumTexts.TransferNeedsServer;

    /// <summary>A code the scanner read, for the enter view to take on the dashboard's next start.</summary>
    public const string PENDING_CODE_KEY = "PendingTransferCode";

    /// <summary>The name this device gives itself when it takes a collection (a setting of this device).</summary>
    public const string DEVICE_NAME_KEY = "DeviceName";

    /// <summary>Seconds of real time between two questions to the server while a code is shown.</summary>
    public float pollInterval = 2f;

    /// <summary>
    /// Without giveView, IsGiving stays false and Give drops the code it receives; the other parts
    /// of this view may be null and are then skipped.
    /// </summary>
    public GameObject? giveView;
    public Text? codeText;
    public RawImage? codePicture;
    public Text? validText;
    public Button? giveCloseButton;

    public GameObject? takeView;
    public InputField? codeField;
    /// <summary>The name the old device and the operators will see for this device.</summary>
    public InputField? deviceNameField;
    public Text? takeWarning;
    public Button? moveButton;
    public Text? takeMessage;
    public Button? takeCloseButton;

    /// <summary>The dashboard's line that says where a given-away collection went.</summary>
    public TransferLine? dashboardLine;

    /// <summary>Told the text to show in the settings when a move ended (given away or taken in).</summary>
    public Action<string>? onMoved;

    /// <summary>
    /// Handle of the running WaitForMove, kept so that CloseGive can stop the questions to the
    /// server.
    /// </summary>
    private Routine? polling;
    /// <summary>
    /// The last Give or Take started. While it is unfinished, OpenGive, Redeem and CloseTake return
    /// without doing anything. The polling routine is not part of it, so waiting with a code on
    /// show does not block them.
    /// </summary>
    private Task? working;
    private Texture2D? qrTexture;

    public bool IsGiving => giveView != null && giveView.ActiveSelf;

    public bool IsTaking => takeView != null && takeView.ActiveSelf;

    /// <summary>The call to the server under way, if any.</summary>
    public Task? Working => working;

    /// <summary>The code shown, as the user reads it ("ABCD-EFGH-JKMN-PQRS").</summary>
    public string? ShownCode { get; private set; }

    /// <summary>
    /// The move button reads the code field at the moment of the click, so it sends what stands
    /// there then, whether typed or filled in by OpenTake.
    /// </summary>
    protected override void Start()
    {
        giveCloseButton?.OnClick.AddListener(CloseGive);
        takeCloseButton?.OnClick.AddListener(CloseTake);
        moveButton?.OnClick.AddListener(() => Redeem(codeField?.Text ?? ""));
    }

    protected override void OnDestroy()
    {
        qrTexture = null;
    }

    /// <summary>The line for the old device: where the collection went.</summary>
    public static string MovedLine(TransferOutcome outcome) =>
        outcome.Characters == 1
            ? AlbumTexts.TransferGoneOne(outcome.Characters, DeviceNames.Shown(outcome.ToDevice), CollectionOverview.FormatDate(outcome.MovedAt))
            : AlbumTexts.TransferGoneMany(outcome.Characters, DeviceNames.Shown(outcome.ToDevice), CollectionOverview.FormatDate(outcome.MovedAt));

    public void OpenGive()
    {
        // Checked before anything is shown: with a call under way or no Firebase service, the view
        // does not open at all.
        if (working is { IsCompleted: false } || this.Services().Firebase is not { } firebase)
        {
            return;
        }

        giveView?.SetActive(true);
        // Clears what an earlier opening left behind, so an old code or picture is not seen while
        // the new one is being fetched.
        ShownCode = null;
        Show(codeText, "…");
        Show(validText, "");
        if (codePicture != null)
        {
            codePicture.GameObject.SetActive(false);
        }

        // The view must be active by now: Give checks IsGiving after its await, and an answer that
        // is ready at once would otherwise be dropped.
        working = Give(firebase);
    }

    private async Task Give(FirebaseManager firebase)
    {
        var (code, expires, error) = await firebase.CreateTransferCodeAsync();
        // The user may have closed the view during the wait. The code is then discarded and no
        // polling starts.
        if (IsDestroyed || !IsGiving)
        {
            return;
        }

        // No code means failure: the dots disappear and the error takes the place of the validity
        // line.
        if (code is null)
        {
            Show(codeText, "");
            Show(validText, error ?? "");
            return;
        }

        ShownCode = TransferCodes.Grouped(code);
        Show(codeText, ShownCode);
        // Only the text is converted to local time. WaitForMove compares the same value with
        // UtcNow, so it has to be a UTC time.
        Show(validText, AlbumTexts.TransferValidUntil(expires.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture), WAITING));
        ShowQr(TransferCodes.QrPayload(code));
        polling = StartRoutine(WaitForMove(firebase, expires));
    }

    private IEnumerator WaitForMove(FirebaseManager firebase, DateTime expires)
    {
        // The deadline is tested before each wait, not after it. With an interval of 2 seconds and
        // 1 second left, one more question is still asked about a second past the end, which
        // catches a move made at the last moment.
        while (DateTime.UtcNow < expires)
        {
            yield return new WaitForSecondsRealtime(pollInterval);
            var asking = firebase.TransferOutcomeAsync();
            yield return new WaitForTask(asking);
            // A failed question or an empty answer is not reported; the loop simply tries again
            // after the next interval.
            if (asking.IsCompletedSuccessfully && asking.Result is { } outcome)
            {
                // The dashboard line shows its text only when the local collection count is 0, so
                // the reload is awaited before the line is told. Its result is not examined, so
                // the notices follow even if it fails.
                var reload = firebase.ReloadUserDataAsync();
                yield return new WaitForTask(reload);
                // This hands the running routine itself to StopRoutine. The notices below are
                // still reached, because an iterator body runs on until its next yield.
                CloseGive();
                dashboardLine?.Told(MovedLine(outcome));
                onMoved?.Invoke(MovedLine(outcome));
                yield break;
            }
        }

        // Only the validity line changes on expiry; the code and its picture stay up until the
        // view is closed.
        Show(validText, AlbumTexts.TransferExpired);
    }

    /// <summary>
    /// Serves both the close button and a finished move. Hiding the view also makes a Give that is
    /// still waiting drop its code, since IsGiving turns false.
    /// </summary>
    public void CloseGive()
    {
        if (polling != null)
        {
            StopRoutine(polling);
            polling = null;
        }

        ShownCode = null;
        giveView?.SetActive(false);
    }

    public void OpenTake(string code = "")
    {
        takeView?.SetActive(true);
        // A code read from its picture is shown as the old device shows it, in four groups.
        codeField?.SetTextWithoutNotify(TransferCodes.Normalize(code) is { } known ? TransferCodes.Grouped(known) : code);
        deviceNameField?.SetTextWithoutNotify(DeviceName());
        Show(takeMessage, "");
        // A missing collection counts as 0. The warning has three wordings: 0 for an empty album,
        // 1 for the singular, and 2 or more for the plural.
        int here = this.Services().Collection?.GetCollectionCount() ?? 0;
        Show(takeWarning, here == 0
            ? AlbumTexts.TransferJoinEmpty
            : here == 1 ? AlbumTexts.TransferJoinOne(here) : AlbumTexts.TransferJoinMany(here));
    }

    public void CloseTake()
    {
        // Stays open while a call runs, so that its progress or failure message has somewhere to
        // appear.
        if (working is { IsCompleted: false })
        {
            return;
        }

        takeView?.SetActive(false);
    }

    /// <summary>
    /// Passes the text on as typed, without normalising it here.
    /// </summary>
    public void Redeem(string typed)
    {
        if (working is { IsCompleted: false } || this.Services().Firebase is not { } firebase)
        {
            return;
        }

        working = Take(firebase, typed);
    }

    private async Task Take(FirebaseManager firebase, string typed)
    {
        if (moveButton != null)
        {
            moveButton.Interactable = false;
        }

        // DeviceName steps in only when the field itself is missing. A field the user emptied
        // gives an empty name, which goes through the check below like any other.
        string name = deviceNameField?.Text.Trim() ?? DeviceName();
        // Problem gives null for an acceptable name, otherwise the text to show. A refused name
        // ends the attempt before the server is asked or the name is saved.
        if (DeviceNames.Problem(name) is { } badName)
        {
            Show(takeMessage, badName);
            if (moveButton != null)
            {
                moveButton.Interactable = true;
            }

            return;
        }

        // Saved before the call, so the next opening offers this name again even if the move
        // fails.
        LocalPreferences.SetString(DEVICE_NAME_KEY, name);
        Show(takeMessage, AlbumTexts.TransferMoving);
        string? failure = await firebase.RedeemTransferAsync(typed, name);
        if (IsDestroyed)
        {
            return;
        }

        if (moveButton != null)
        {
            moveButton.Interactable = true;
        }

        // Null means the move succeeded. On failure the view stays open with its fields untouched,
        // ready for another try.
        if (failure is not null)
        {
            Show(takeMessage, failure);
            return;
        }

        takeView?.SetActive(false);
        // Read after the call has finished, so the message reports the count as it stands after
        // the move, not just the number moved.
        int count = this.Services().Collection?.GetCollectionCount() ?? 0;
        onMoved?.Invoke(AlbumTexts.TransferArrived(count, CollectionManager.TOTAL_CHARACTER_COUNT));
    }

    /// <summary>The name chosen before, else this device's model as far as a name may hold it.</summary>
    private string DeviceName()
    {
        string chosen = LocalPreferences.GetString(DEVICE_NAME_KEY);
        return chosen.Length > 0 ? chosen : DeviceNames.Clean(this.Services().Firebase?.DeviceModel);
    }

    private void ShowQr(string payload)
    {
        if (codePicture == null)
        {
            return;
        }

        // Width in modules of the white margin on each side. A code of 25 modules gives a side of
        // 25 + 2 * 4 = 33 texels, where x = 4 is module 0 and x = 28 is module 24.
        const int quiet = 4;
        var qr = QrCode.Encode(payload);
        int side = qr.Modules + 2 * quiet;
        // Drawn one texel a module and enlarged without smoothing, so the modules stay sharp.
        qrTexture = new Texture2D(side, side) { Smooth = false };
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                int mx = x - quiet, my = y - quiet;
                // The range tests come first and short-circuit, so the code is never indexed in
                // the margin, which comes out white. In the 33-texel example, the code's top row
                // (y = 4) lands in texture row 33 - 1 - 4 = 28.
                bool dark = mx >= 0 && my >= 0 && mx < qr.Modules && my < qr.Modules && qr[mx, my];
                // Texture rows count from the bottom; the code's from the top.
                qrTexture.SetPixel(x, side - 1 - y, dark ? Color.Black : Color.White);
            }
        }

        qrTexture.Apply();
        codePicture.Texture = qrTexture;
        // OpenGive hid the picture; it returns only once the new texture is in place.
        codePicture.GameObject.SetActive(true);
    }

    private static void Show(Text? line, string text)
    {
        if (line != null)
        {
            line.Content = text;
        }
    }

    /// <summary>Builds both views (hidden) over <paramref name="parent"/>.</summary>
    public static TransferPanel Build(Transform parent)
    {
        // The component sits on the holder, which stays active while the views below it are
        // switched on and off. Hiding a view therefore does not deactivate the object that runs
        // the polling routine.
        var holder = GameObject.CreateUI("Transfer", parent);
        UiKit.Stretch(holder);
        var panel = holder.AddComponent<TransferPanel>();

        var give = View(holder.Transform, "Give View", TITLE_GIVE, AlbumTexts.TransferGiveHow, out panel.giveCloseButton);
        panel.giveView = give;
        var g = give.Transform;
        panel.codeText = UiKit.Label(g, "Code", "", 64, UiKit.Accent, UiKit.Top, new Vector2(0, -400), new Vector2(1000, 100));
        var pictureObject = GameObject.CreateUI("Code Picture", g);
        UiKit.Place(pictureObject, UiKit.Top, new Vector2(0, -800), new Vector2(620, 620));
        panel.codePicture = pictureObject.AddComponent<RawImage>();
        panel.codePicture.RaycastTarget = false;
        pictureObject.SetActive(false);
        panel.validText = UiKit.Label(g, "Valid", "", 36, UiKit.Soft, UiKit.Top, new Vector2(0, -1200), new Vector2(940, 120));
        give.SetActive(false);

        var take = View(holder.Transform, "Take View", TITLE_TAKE, AlbumTexts.TransferTakeHow, out panel.takeCloseButton);
        panel.takeView = take;
        var t = take.Transform;
        var box = UiKit.Panel(t, "Code Field", Color.White, UiKit.Top, new Vector2(0, -400), new Vector2(940, 110));
        box.Sprite = PrizeArt.RoundedRect(470, 55, 18);
        panel.codeField = box.GameObject.AddComponent<InputField>();
        panel.codeField.TargetGraphic = box;
        // A grouped code takes 19 characters (16 and 3 hyphens), so the limit leaves room for a
        // few stray ones.
        panel.codeField.CharacterLimit = 24;
        var text = UiKit.Label(box.Transform, "Text", "", 54, Color.FromBytes(30, 30, 45), UiKit.Centre, Vector2.Zero, new Vector2(900, 90));
        text.Wrap = false;
        panel.codeField.TextComponent = text;
        panel.codeField.Placeholder = UiKit.Label(box.Transform, "Placeholder", "XXXX-XXXX-XXXX-XXXX", 54, Color.FromBytes(96, 104, 124), UiKit.Centre, Vector2.Zero, new Vector2(900, 90));
        panel.takeWarning = UiKit.Label(t, "Warning", "", 36, UiKit.Soft, UiKit.Top, new Vector2(0, -560), new Vector2(940, 140));
        UiKit.Label(t, "Device Name Label", AlbumTexts.TransferDeviceNameCaption, 36, UiKit.Soft, UiKit.Top, new Vector2(0, -680), new Vector2(940, 60));
        var nameBox = UiKit.Panel(t, "Device Name Field", Color.White, UiKit.Top, new Vector2(0, -770), new Vector2(940, 100));
        nameBox.Sprite = PrizeArt.RoundedRect(470, 50, 18);
        panel.deviceNameField = nameBox.GameObject.AddComponent<InputField>();
        panel.deviceNameField.TargetGraphic = nameBox;
        // Same limit as the name rules, so typing cannot exceed the permitted length.
        panel.deviceNameField.CharacterLimit = DeviceNames.MaxLength;
        var nameText = UiKit.Label(nameBox.Transform, "Text", "", 44, Color.FromBytes(30, 30, 45), UiKit.Centre, Vector2.Zero, new Vector2(900, 80));
        nameText.Wrap = false;
        panel.deviceNameField.TextComponent = nameText;
        panel.deviceNameField.Placeholder = UiKit.Label(nameBox.Transform, "Placeholder", AlbumTexts.TransferDeviceNamePlaceholder, 44, Color.FromBytes(96, 104, 124), UiKit.Centre, Vector2.Zero, new Vector2(900, 80));
        panel.moveButton = UiKit.RoundedButton(t, "Move Button", MOVE_LABEL, UiKit.ButtonRed, UiKit.Top, new Vector2(0, -900), new Vector2(760, 110), 42, radius: 24);
        panel.takeMessage = UiKit.Label(t, "Message", "", 36, Color.FromBytes(255, 120, 120), UiKit.Top, new Vector2(0, -1050), new Vector2(940, 140));
        ScreenArrangement.Apply(give, ScreenArrangement.Kind.Columns, 460);
        ScreenArrangement.Apply(take, ScreenArrangement.Kind.Columns, 620);
        take.SetActive(false);
        return panel;
    }

    /// <summary>A full-screen view with its title, close button and a line saying what to do.</summary>
    private static GameObject View(Transform parent, string name, string title, string how, out Button? close)
    {
        // The last colour value is full opacity, so the screen behind does not show through. The
        // view is returned active; Build hides it after adding the remaining parts.
        var view = UiKit.Backdrop(parent, name, new Color(0.04f, 0.04f, 0.11f, 1f)).GameObject;
        UiKit.Label(view.Transform, "Title", title, 54, Color.White, UiKit.Top, new Vector2(-40, -110), new Vector2(820, 100));
        close = SettingsPanel.NewCloseButton(view.Transform);
        UiKit.Label(view.Transform, "How", how, 36, UiKit.Soft, UiKit.Top, new Vector2(0, -260), new Vector2(940, 120));
        return view;
    }
}
