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
/// The QR scanner screen: asks for the camera, shows its picture, looks for a code about twice a
/// second and decides what a decoded text is (a character, a joker code or something else).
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

    public const string CHARACTER_PREFIX = "LJ";
    public const string JOKER_PREFIX = "JK";

    public static string STATUS_TRANSFER_FOUND => ScannerTexts.TransferFound;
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

    private CameraTexture? camTexture;
    private QrDecoder qrReader = null!;
    private AudioSource? audioSource;
    private bool isScanning;
    private Routine? scanRoutine;
    private bool hasPermission;

    private string? droppedFile;
    // Without a camera feed dropped pictures are still read, as the screen's hint promises.
    private bool readingDropsOnly;
    private Routine? dropRoutine;
    // The status of a screen with no camera feed, shown again once a message has had its time.
    private string? noFeedStatus;
    private bool showingInactive;
    private bool reportedCameraError;
    // Frames up to this one were taken before the camera last restarted: the code just handled
    // may be on them though it is no longer in front of the camera.
    private long staleFrame;

    public CameraTexture? CamTexture => camTexture;
    public bool IsScanning => isScanning;
    public bool HasPermission => hasPermission;
    public AudioSource? AudioSource => audioSource;

    protected override void Awake()
    {
        qrReader = QrDecoder.CreateForScanning();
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
        camTexture?.Refresh();
        // A picture dropped onto the window is read like the next camera frame.
        if ((isScanning || readingDropsOnly) && Input.DroppedFiles.Count > 0) droppedFile = Input.DroppedFiles[^1];
    }

    /// <summary>Reads the picture file as if it had been dropped onto the window; false while a code is being handled.</summary>
    public bool ReadPicture(string path)
    {
        if (!isScanning && !readingDropsOnly) return false;
        droppedFile = path;
        return true;
    }

    protected override void OnDestroy()
    {
        StopScanning();
        Dispose();
    }

    /// <summary>Releases the camera; destroying the screen does this too.</summary>
    public void Dispose()
    {
        camTexture?.Dispose();
        camTexture = null;
    }

    private static void GoBackToAlbum() => NavigateTo(AppScreen.AlbumDashboard);

    private static void NavigateTo(AppScreen screen) => AppManager.Instance?.NavigateToScreen(screen);

    // ---- camera side ----

    public void StartScanning()
    {
        if (isScanning || camTexture == null || !camTexture.IsPlaying) return;
        isScanning = true;
        showingInactive = false;
        scanRoutine = StartRoutine(ScanQRCode());
        SetStatusText(STATUS_SCANNING);
        scanningIndicator?.SetActive(true);
    }

    public void StopScanning()
    {
        if (!isScanning) return;
        isScanning = false;
        droppedFile = null;
        if (scanRoutine != null)
        {
            StopRoutine(scanRoutine);
            scanRoutine = null;
        }
        if (camTexture is { IsPlaying: true }) camTexture.Stop();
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
        yield return RequestCameraPermission(again: false);
        if (!hasPermission)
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
        if (hasPermission) return;
        askAgainButton?.GameObject.SetActive(false);
        StartRoutine(AskAgainRoutine());
    }

    private IEnumerator AskAgainRoutine()
    {
        yield return RequestCameraPermission(again: true);
        if (!hasPermission)
        {
            askAgainButton?.GameObject.SetActive(true);
            yield break;
        }
        LeaveNoFeed();
        yield return StartCamera();
    }

    private IEnumerator StartCamera()
    {
        var cameras = cameraService ?? throw PlatformMissing.Field(this, nameof(cameraService));
        var devices = cameras.Devices;
        if (devices.Count == 0)
        {
            Log.Error("No camera detected");
            EnterNoFeed(STATUS_NO_CAMERA);
            yield break;
        }

        var device = CameraChoice.Pick(devices);
        camTexture = new CameraTexture(cameras.CreateCapture(device.Name));
        camTexture.Play();

        // No time limit: a camera that never delivers leaves the screen waiting, back button usable.
        while (camTexture.Width <= MIN_CAMERA_WIDTH)
        {
            if (!reportedCameraError && camTexture.Error is { } error)
            {
                reportedCameraError = true;
                Log.Error("Camera could not start: " + error);
            }
            yield return null;
        }

        ShowFeed();
        StartScanning();
    }

    private IEnumerator RequestCameraPermission(bool again)
    {
        var permission = cameraPermission ?? throw PlatformMissing.Field(this, nameof(cameraPermission));
        var request = again ? permission.RequestCameraAuthorizationAgain() : permission.RequestCameraAuthorization();
        yield return new WaitUntil(() => request.IsCompleted);
        hasPermission = permission.IsCameraAuthorized;
    }

    /// <summary>No camera picture on this visit: the status says why, the hint tells how to scan anyway, dropped pictures are read.</summary>
    private void EnterNoFeed(string status)
    {
        noFeedStatus = status;
        SetStatusText(status);
        if (hintText != null) hintText.Content = NO_FEED_HINT;
        dropHint?.SetActive(false);
        readingDropsOnly = true;
        dropRoutine ??= StartRoutine(ReadDroppedPictures());
    }

    private void LeaveNoFeed()
    {
        noFeedStatus = null;
        readingDropsOnly = false;
        droppedFile = null;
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

    /// <summary>
    /// The decode loop: one attempt per pass on a copy of the current frame, decoded off the main
    /// thread while frames go on; the pass resumes here with the result.
    /// </summary>
    private IEnumerator ScanQRCode()
    {
        while (isScanning)
        {
            Task<QrReading>? attempt = null;
            if (droppedFile != null)
            {
                string path = droppedFile;
                droppedFile = null;
                var reading = Task.Run(() => ReadPictureFile(path));
                yield return new WaitUntil(() => reading.IsCompleted);
                if (!reading.IsCompletedSuccessfully || reading.Result.Problem is not null)
                {
                    StopScanning();
                    ErrorFeedback(ProblemOf(reading));
                    yield break;
                }
                attempt = Task.FromResult(new QrReading(reading.Result.Text, QrNearMiss.None));
            }
            else if (camTexture is { IsPlaying: true })
            {
                if (showingInactive)
                {
                    showingInactive = false;
                    SetStatusText(STATUS_SCANNING);
                }
                attempt = BeginFrameDecode();
            }
            else
            {
                showingInactive = true;
                SetStatusText(STATUS_CAMERA_INACTIVE);
                yield return new WaitForSeconds(1f);
                continue;
            }

            if (attempt != null)
            {
                if (!attempt.IsCompleted) yield return new WaitUntil(() => attempt.IsCompleted);
                if (attempt.IsFaulted || attempt.IsCanceled)
                {
                    var error = attempt.Exception?.GetBaseException();
                    Log.Error("QR Scanning Error: " + (error?.Message ?? "the decode was cancelled"));
                }
                else if (attempt.Result.Text is { } text)
                {
                    HandleQRCode(text).Forget("handling a scanned code");
                    yield break;
                }
                else
                {
                    nearMissHint?.Saw(attempt.Result.NearMiss);
                }
            }
            yield return new WaitForSeconds(scanInterval);
        }
    }

    /// <summary>
    /// The decode loop of a screen with no camera feed: only dropped pictures, each handled like a
    /// scanned code. Pictures dropped while one is handled and its message shown are not read;
    /// <see cref="RestartScanningAfterDelay"/> opens the way again.
    /// </summary>
    private IEnumerator ReadDroppedPictures()
    {
        while (true)
        {
            yield return new WaitUntil(() => readingDropsOnly && droppedFile != null);
            string path = droppedFile!;
            droppedFile = null;
            readingDropsOnly = false;
            var reading = Task.Run(() => ReadPictureFile(path));
            yield return new WaitUntil(() => reading.IsCompleted);
            if (reading.IsCompletedSuccessfully && reading.Result is { Problem: null, Text: { } text })
            {
                HandleQRCode(text).Forget("handling a scanned code");
            }
            else
            {
                ErrorFeedback(ProblemOf(reading));
            }
        }
    }

    /// <summary>What a dropped picture held: its code's text, or the message that says why there is none.</summary>
    private readonly record struct PictureReading(string? Text, string? Problem);

    private static string ProblemOf(Task<PictureReading> reading)
    {
        if (reading.IsCompletedSuccessfully) return reading.Result.Problem ?? STATUS_NO_CODE_IN_PICTURE;
        Log.Error("QR Scanning Error: " + (reading.Exception?.GetBaseException().Message ?? "the decode was cancelled"));
        return STATUS_NO_CODE_IN_PICTURE;
    }

    /// <summary>Copies the current frame and starts decoding the copy; null (logged) when that fails.</summary>
    private Task<QrReading>? BeginFrameDecode()
    {
        try
        {
            var camera = camTexture!;
            camera.Refresh();
            var frame = camera.CurrentFrame;
            if (frame.FrameNumber == 0 || frame.FrameNumber <= staleFrame) return Task.FromResult(default(QrReading));
            return qrReader.ReadAsync(camera.Rgba32, frame.Width, frame.Height);
        }
        catch (Exception e)
        {
            Log.Error("QR Scanning Error: " + e.Message);
            return null;
        }
    }

    /// <summary>Reads a dropped file as a picture of a code; its size is checked from the header before any pixel is decoded.</summary>
    private PictureReading ReadPictureFile(string path)
    {
        string name = Log.EscapeControls(Path.GetFileName(path));
        byte[] bytes;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (file.Length > MAX_DROPPED_FILE_BYTES)
            {
                Log.Error($"Dropped file '{name}' is refused: {file.Length} bytes is too large for a picture of a code");
                return new PictureReading(null, STATUS_PICTURE_TOO_LARGE);
            }
            if (!Texture2D.TryReadSize(file, out int width, out int height))
            {
                Log.Error($"Dropped file '{name}' is not a picture that can be read");
                return new PictureReading(null, STATUS_NOT_A_PICTURE);
            }
            if (width > MAX_PICTURE_SIDE || height > MAX_PICTURE_SIDE)
            {
                Log.Error($"Dropped picture '{name}' is refused: {width}×{height} pixels, more than {MAX_PICTURE_SIDE} a side");
                return new PictureReading(null, STATUS_PICTURE_TOO_LARGE);
            }
            file.Position = 0;
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Dropped file '{name}' could not be read: {e.Message}");
            return new PictureReading(null, STATUS_NOT_A_PICTURE);
        }
        var picture = Texture2D.LoadPng(bytes);
        if (picture == null)
        {
            Log.Error($"Dropped file '{name}' is not a picture that can be read");
            return new PictureReading(null, STATUS_NOT_A_PICTURE);
        }
        var text = qrReader.Decode(picture.Rgba32, picture.Width, picture.Height);
        return text == null ? new PictureReading(null, STATUS_NO_CODE_IN_PICTURE) : new PictureReading(text, null);
    }

    // ---- handling a decoded text ----

    public async Task HandleQRCode(string qrData)
    {
        Log.Info("QR Code detected: " + qrData);
        StopScanning();

        if (qrData.StartsWith(CHARACTER_PREFIX, StringComparison.Ordinal))
        {
            if (IsValidCharacterId(qrData))
            {
                PlayClip(successSound);
                SetStatusText(STATUS_CHARACTER_FOUND);
                LocalPreferences.SetString(LAST_SCANNED_CHARACTER_KEY, qrData);
                AddCharacterToCollection(qrData).Forget("adding a scanned character");
            }
            else
            {
                ErrorFeedback(STATUS_INVALID_CHARACTER);
            }
            return;
        }

        if (qrData.StartsWith(JOKER_PREFIX, StringComparison.Ordinal))
        {
            bool refused;
            try
            {
                refused = await FirebaseManager.Instance!.CheckJokerCodeAsync(qrData);
            }
            catch (Exception e)
            {
                // A failure is not work in progress: say so and scan again.
                Log.Error("Joker code check failed: " + e.Message);
                await FirebaseManager.Instance!.ReconnectAsync();
                if (!IsDestroyed) ErrorFeedback(FirebaseManager.Instance!.IsOffline ? STATUS_OFFLINE : STATUS_JOKER_CHECK_FAILED);
                return;
            }
            if (refused)
            {
                // Left with the back button while the cloud answered: nothing more to say.
                if (!IsDestroyed) ErrorFeedback(STATUS_INVALID_CHARACTER);
            }
            else
            {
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
            return;
        }

        if (qrData.StartsWith(Quorvi.Cloud.Transfers.TransferCodes.QrPrefix, StringComparison.Ordinal)
            && Quorvi.Cloud.Transfers.TransferCodes.Normalize(qrData) is { } transferCode)
        {
            // Another device's collection on offer: the album's settings take it from here.
            PlayClip(successSound);
            SetStatusText(STATUS_TRANSFER_FOUND);
            LocalPreferences.SetString(Album.TransferPanel.PENDING_CODE_KEY, transferCode);
            AppManager.Instance?.NavigateToScreen(AppScreen.AlbumDashboard);
            return;
        }

        ErrorFeedback(STATUS_NOT_OUR_CODE);
    }

    [SuppressMessage("Performance", "CA1822", Justification = "Called on the component instance by name, like the rest of its public face.")]
    public bool IsValidCharacterId(string characterId) =>
        CollectionManager.Instance?.GetCharacterById(characterId) != null;

    public async Task AddCharacterToCollection(string characterId)
    {
        if (CollectionManager.Instance!.IsCharacterCollected(characterId))
        {
            SetStatusText(STATUS_ALREADY_COLLECTED);
            StartRoutine(GoBackToAlbumAfterDelay(MESSAGE_DELAY));
            return;
        }

        var firebase = FirebaseManager.Instance!;
        // One quick look at the server first: one that is back is signed into so this scan
        // succeeds, and one that is away takes the find into the offline store at once.
        await firebase.ReconnectAsync();
        bool ready = firebase.IsReady;
        if (ready && await firebase.AddCharacterToCollection(characterId))
        {
            // The screen change runs on the app, so the find is celebrated even when Back was pressed meanwhile.
            AppManager.Instance?.NavigateToScreen(AppScreen.CharacterAdded, new FoundCharacter(characterId));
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
        var firebase = FirebaseManager.Instance!;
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

    private void ErrorFeedback(string message)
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
            droppedFile = null;
            readingDropsOnly = true;
            yield break;
        }
        if (camTexture is { IsPlaying: false })
        {
            camTexture.Refresh();
            staleFrame = camTexture.CurrentFrame.FrameNumber;
            camTexture.Play();
        }
        StartScanning();
    }

    private static IEnumerator GoBackToAlbumAfterDelay(float delay)
    {
        yield return new WaitForSeconds(delay);
        NavigateTo(AppScreen.AlbumDashboard);
    }
}
