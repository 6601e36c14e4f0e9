using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Platform;
using Quorvi.App.Platform.Cameras;
using Quorvi.App.Platform.Permissions;
using Quorvi.App.Platform.Qr;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Scanning;

/// <summary>
/// The QR scanner screen: its texts, buttons and feedback, and what follows a decoded text (a
/// character added, a joker checked, a move offered). The camera is a <see cref="CameraSession"/>,
/// the decoding a <see cref="ScanLoop"/>, and what a text is <see cref="ScannedCode.Classify"/>'s call.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "The designer-set testScan text and the TestScan() that feeds it are both part of the scanner's named face.")]
public sealed class QRScannerController : Component, IDisposable
{
    public static string STATUS_SCANNING => ScannerTexts.Scanning;
    public static string STATUS_CAMERA_INACTIVE => ScannerTexts.CameraInactive;
    public static string STATUS_NO_CAMERA => ScannerTexts.NoCamera;
    public static string STATUS_PERMISSION_REQUIRED => ScannerTexts.PermissionRequired;
    public static string STATUS_CHARACTER_FOUND => ScannerTexts.CharacterFound;
    public static string STATUS_INVALID_CHARACTER => ScannerTexts.InvalidCharacter;
    public static string STATUS_JOKER_FOUND => ScannerTexts.JokerFound;
    public static string STATUS_NOT_OUR_CODE => ScannerTexts.NotOurCode;
    public static string STATUS_ALREADY_COLLECTED => ScannerTexts.AlreadyCollected;
    public static string STATUS_ADD_FAILED => ScannerTexts.AddFailed;
    public static string STATUS_JOKER_CHECK_FAILED => ScannerTexts.JokerCheckFailed;
    public static string STATUS_NO_CODE_IN_PICTURE => ScannerTexts.NoCodeInPicture;
    public static string STATUS_NOT_A_PICTURE => ScannerTexts.NotAPicture;
    public static string STATUS_PICTURE_TOO_LARGE => ScannerTexts.PictureTooLarge;
    public static string STATUS_OFFLINE => ScannerTexts.Offline;

    public static string FEED_HINT => ScannerTexts.FeedHint;
    public static string NO_FEED_HINT => ScannerTexts.NoFeedHint;

    public const string CHARACTER_PREFIX = ScannedCode.CHARACTER_PREFIX;
    public const string JOKER_PREFIX = ScannedCode.JOKER_PREFIX;

    public static string STATUS_TRANSFER_FOUND => ScannerTexts.TransferFound;
    public static string STATUS_FRIEND_FOUND => ScannerTexts.FriendFound;
    public const string LAST_SCANNED_CHARACTER_KEY = "LastScannedCharacter";

    /// <summary>Smallest camera width taken as a real picture (cameras report a stand-in size before their first frame).</summary>
    public const int MIN_CAMERA_WIDTH = 100;

    /// <summary>Largest picture file read when dropped onto the window.</summary>
    public const long MAX_DROPPED_FILE_BYTES = 64L * 1024 * 1024;

    /// <summary>Longest side, in pixels, of a picture read as a code; larger ones are refused before decoding.</summary>
    public const int MAX_PICTURE_SIDE = 8192;

    /// <summary>Seconds a message stays before scanning resumes or the album opens.</summary>
    public const float MESSAGE_DELAY = 2f;

    // Scanner Settings
    public RawImage? cameraFeedDisplay;
    public GameObject? scanningIndicator;
    public Text? statusText;
    public Button? backButton;
    /// <summary>Shown while the camera is refused; asks for it again.</summary>
    public Button? askAgainButton;
    /// <summary>The line under the status; with no camera feed it tells how to scan without one.</summary>
    public Text? hintText;
    /// <summary>Offers to count a doll already in the collection as a spare.</summary>
    public SpareOffer? spareOffer;
    /// <summary>The extra line about dropping pictures, left out where the hint itself says it.</summary>
    public GameObject? dropHint;
    public float scanInterval = 0.5f;
    public AudioClip? successSound;
    public AudioClip? errorSound;
    /// <summary>Told what each attempt that read nothing saw of a code.</summary>
    public NearMissHint? nearMissHint;

    // Testing
    public string? testScan;

    // Platform: the layout gives these from the app's platform.
    public ICameraService? cameraService;
    public ICameraPermission? cameraPermission;

    private CameraSession? cameraSession;
    private ScanLoop? scanLoop;
    private AudioSource? audioSource;
    private Routine? scanRoutine;
    private Routine? dropRoutine;
    // The status of a screen with no camera feed, shown again once a message has had its time.
    private string? noFeedStatus;

    public CameraTexture? CamTexture => cameraSession?.Texture;
    public bool IsScanning => scanLoop?.IsScanning ?? false;
    public AudioSource? AudioSource => audioSource;

    // Made on first use: a scanner that never woke (an inactive object) still handles a code.
    private CameraSession Camera => cameraSession ??= new CameraSession(
        () => cameraService ?? throw PlatformMissing.Field(this, nameof(cameraService)),
        () => cameraPermission ?? throw PlatformMissing.Field(this, nameof(cameraPermission)));

    private ScanLoop Loop => scanLoop ??= new ScanLoop(this, Camera, QrDecoder.CreateForScanning());

    protected override void Awake()
    {
        _ = Loop;
        audioSource = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
    }

    protected override void Start()
    {
        backButton?.OnClick.AddListener(GoBackToAlbum);
        askAgainButton?.OnClick.AddListener(AskAgain);
        askAgainButton?.GameObject.SetActive(false);
        StartRoutine(SetupCamera());
    }

    protected override void Update()
    {
        Camera.Refresh();
        // A picture dropped onto the window is read like the next camera frame.
        if ((Loop.IsScanning || Loop.ReadingDropsOnly) && Input.DroppedFiles.Count > 0) Loop.DroppedFile = Input.DroppedFiles[^1];
    }

    /// <summary>Reads the picture file as if it had been dropped onto the window; false while a code is being handled.</summary>
    public bool ReadPicture(string path)
    {
        if (!Loop.IsScanning && !Loop.ReadingDropsOnly) return false;
        Loop.DroppedFile = path;
        return true;
    }

    protected override void OnDestroy()
    {
        StopScanning();
        Dispose();
    }

    /// <summary>Releases the camera; destroying the screen does this too.</summary>
    public void Dispose() => cameraSession?.Dispose();

    private void GoBackToAlbum() => NavigateTo(AppScreen.AlbumDashboard);

    private void NavigateTo(AppScreen screen) => this.Services().App?.NavigateToScreen(screen);

    // ---- camera side ----

    public void StartScanning()
    {
        if (Loop.IsScanning || !Camera.IsPlaying) return;
        Loop.IsScanning = true;
        Loop.ShowingInactive = false;
        scanRoutine = StartRoutine(Loop.ScanFrames());
        SetStatusText(STATUS_SCANNING);
        scanningIndicator?.SetActive(true);
    }

    public void StopScanning()
    {
        if (!Loop.IsScanning) return;
        Loop.IsScanning = false;
        Loop.DroppedFile = null;
        if (scanRoutine != null)
        {
            StopRoutine(scanRoutine);
            scanRoutine = null;
        }
        Camera.Stop();
        scanningIndicator?.SetActive(false);
        nearMissHint?.Clear();
    }

    /// <summary>Handles the designer-set test text as if the camera had read it.</summary>
    public void TestScan() => HandleQRCode(testScan ?? "").Forget("the test scan");

    internal void SetStatusText(string message)
    {
        if (statusText != null) statusText.Content = message;
    }

    private IEnumerator SetupCamera()
    {
        yield return Camera.RequestPermission(again: false);
        if (!Camera.HasPermission)
        {
            Log.Error("Camera permission denied");
            EnterNoFeed(STATUS_PERMISSION_REQUIRED);
            askAgainButton?.GameObject.SetActive(true);
            yield break;
        }
        yield return StartCamera();
    }

    /// <summary>The refused state's button: asks once more and starts the camera when it is allowed now.</summary>
    private void AskAgain()
    {
        if (Camera.HasPermission) return;
        askAgainButton?.GameObject.SetActive(false);
        StartRoutine(AskAgainRoutine());
    }

    private IEnumerator AskAgainRoutine()
    {
        yield return Camera.RequestPermission(again: true);
        if (!Camera.HasPermission)
        {
            askAgainButton?.GameObject.SetActive(true);
            yield break;
        }
        LeaveNoFeed();
        yield return StartCamera();
    }

    private IEnumerator StartCamera()
    {
        bool opened = false;
        yield return Camera.Open(o => opened = o);
        if (!opened)
        {
            EnterNoFeed(STATUS_NO_CAMERA);
            yield break;
        }

        ShowFeed();
        StartScanning();
    }

    /// <summary>No camera picture on this visit: the status says why, the hint tells how to scan anyway, dropped pictures are read.</summary>
    private void EnterNoFeed(string status)
    {
        noFeedStatus = status;
        SetStatusText(status);
        if (hintText != null) hintText.Content = NO_FEED_HINT;
        dropHint?.SetActive(false);
        Loop.ReadingDropsOnly = true;
        dropRoutine ??= StartRoutine(Loop.ReadDroppedPictures());
    }

    private void LeaveNoFeed()
    {
        noFeedStatus = null;
        Loop.ReadingDropsOnly = false;
        Loop.DroppedFile = null;
        if (dropRoutine != null)
        {
            StopRoutine(dropRoutine);
            dropRoutine = null;
        }
        if (hintText != null) hintText.Content = FEED_HINT;
        dropHint?.SetActive(true);
    }

    private void ShowFeed()
    {
        var camTexture = Camera.Texture;
        if (cameraFeedDisplay == null || camTexture == null) return;
        cameraFeedDisplay.Texture = camTexture;
        // A layout may keep the display hidden until there is a picture to show.
        cameraFeedDisplay.GameObject.SetActive(true);
        int angle = camTexture.VideoRotationAngle;
        cameraFeedDisplay.Transform.LocalRotation = EulerMath.ToQuaternion(new Vector3(0, 180, -angle));

        float aspect = (float)camTexture.Width / camTexture.Height;
        if (angle == 90 || angle == 270) aspect = 1f / aspect;
        if (cameraFeedDisplay.Transform is RectTransform rect)
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, rect.Rect.Width / aspect);
    }

    // ---- handling a decoded text ----

    public async Task HandleQRCode(string qrData)
    {
        Log.Info("QR Code detected: " + qrData);
        StopScanning();

        ScannedCode code = ScannedCode.Classify(qrData, IsValidCharacterId);
        switch (code.Kind)
        {
            case ScannedCodeKind.Character:
                PlayClip(successSound);
                SetStatusText(STATUS_CHARACTER_FOUND);
                LocalPreferences.SetString(LAST_SCANNED_CHARACTER_KEY, qrData);
                AddCharacterToCollection(qrData).Forget("adding a scanned character");
                return;
            case ScannedCodeKind.InvalidCharacter:
                ErrorFeedback(STATUS_INVALID_CHARACTER);
                return;
            case ScannedCodeKind.Joker:
                await HandleJokerCode(qrData);
                return;
            case ScannedCodeKind.Transfer:
                // Another device's collection on offer: the album's settings take it from here.
                PlayClip(successSound);
                SetStatusText(STATUS_TRANSFER_FOUND);
                LocalPreferences.SetString(Album.TransferPanel.PENDING_CODE_KEY, code.Value);
                this.Services().App?.NavigateToScreen(AppScreen.AlbumDashboard);
                return;
            case ScannedCodeKind.Friend:
                // A friend's code: the swaps panel asks for the friendship.
                PlayClip(successSound);
                SetStatusText(STATUS_FRIEND_FOUND);
                this.Services().App?.NavigateToScreen(AppScreen.AlbumDashboard, new Album.ScannedFriendCode(code.Value));
                return;
            default:
                ErrorFeedback(STATUS_NOT_OUR_CODE);
                return;
        }
    }

    private async Task HandleJokerCode(string qrData)
    {
        bool refused;
        try
        {
            refused = await this.Services().Firebase!.CheckJokerCodeAsync(qrData);
        }
        catch (Exception e)
        {
            // A failure is not work in progress: say so and scan again.
            Log.Error("Joker code check failed: " + e.Message);
            await this.Services().Firebase!.ReconnectAsync();
            if (!IsDestroyed) ErrorFeedback(this.Services().Firebase!.IsOffline ? STATUS_OFFLINE : STATUS_JOKER_CHECK_FAILED);
            return;
        }
        if (refused)
        {
            // Left with the back button while the cloud answered: nothing more to say.
            if (!IsDestroyed) ErrorFeedback(STATUS_INVALID_CHARACTER);
            return;
        }

        // A won prize is not lost to the back button: like a found character, it is
        // recorded and its screen opens even when this one is gone.
        if (!IsDestroyed)
        {
            PlayClip(successSound);
            SetStatusText(STATUS_JOKER_FOUND);
        }
        LocalPreferences.SetString(LAST_SCANNED_CHARACTER_KEY, qrData);
        AddJokerToCollection(qrData).Forget("opening the prize");
    }

    [SuppressMessage("Performance", "CA1822", Justification = "Called on the component instance by name, like the rest of its public face.")]
    public bool IsValidCharacterId(string characterId) =>
        this.Services().Collection?.GetCharacterById(characterId) != null;

    public async Task AddCharacterToCollection(string characterId)
    {
        if (this.Services().Collection!.IsCharacterCollected(characterId))
        {
            SetStatusText(STATUS_ALREADY_COLLECTED);
            spareOffer?.Offer(characterId);
            StartRoutine(GoBackToAlbumAfterDelay(MESSAGE_DELAY));
            return;
        }

        var firebase = this.Services().Firebase!;
        // One quick look at the server first: one that is back is signed into so this scan
        // succeeds, and one that is away takes the find into the offline store at once.
        await firebase.ReconnectAsync();
        bool ready = firebase.IsReady;
        if (ready && await firebase.AddCharacterToCollection(characterId))
        {
            // The screen change runs on the app, so the find is celebrated even when Back was pressed meanwhile.
            this.Services().App?.NavigateToScreen(AppScreen.CharacterAdded, new FoundCharacter(characterId));
            return;
        }
        // An add that failed may have met the server going away; the status line under the
        // message says why, the message itself stays the same.
        if (ready) await firebase.ReconnectAsync();
        if (IsDestroyed) return;
        SetStatusText(STATUS_ADD_FAILED);
        StartRoutine(RestartScanningAfterDelay(MESSAGE_DELAY));
    }

    /// <summary>
    /// A redeemable joker code completes the collection: the joker entry and the won code are
    /// recorded before the prize opens; the code itself is claimed from the shipping form.
    /// </summary>
    public async Task AddJokerToCollection(string jokerId)
    {
        var firebase = this.Services().Firebase!;
        if (await firebase.RecordWonJoker(jokerId))
        {
            // Like a found character's celebration, the prize opens even when Back was pressed meanwhile.
            NavigateTo(AppScreen.PrizeRedemption);
            return;
        }
        if (IsDestroyed) return;
        SetStatusText(STATUS_ADD_FAILED);
        StartRoutine(RestartScanningAfterDelay(MESSAGE_DELAY));
    }

    internal void ErrorFeedback(string message)
    {
        PlayClip(errorSound);
        SetStatusText(message);
        StartRoutine(RestartScanningAfterDelay(MESSAGE_DELAY));
    }

    private void PlayClip(AudioClip? clip)
    {
        if (audioSource != null && clip != null) audioSource.PlayOneShot(clip);
    }

    private IEnumerator RestartScanningAfterDelay(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (noFeedStatus != null)
        {
            SetStatusText(noFeedStatus);
            Loop.DroppedFile = null;
            Loop.ReadingDropsOnly = true;
            yield break;
        }
        Camera.Resume();
        StartScanning();
    }

    private IEnumerator GoBackToAlbumAfterDelay(float delay)
    {
        yield return new WaitForSeconds(delay);
        NavigateTo(AppScreen.AlbumDashboard);
    }
}
