using System.Diagnostics;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Platform;
using Quorvi.App.Platform.Cameras;
using Quorvi.App.Platform.Permissions;
using Quorvi.App.Platform.Qr;
using Quorvi.App.Platform.Speech;
using Quorvi.App.Scanning;
using Quorvi.App.Tests.Support;
using Quorvi.Cloud;
using Quorvi.Cloud.Storage;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Scanning;

/// <summary>
/// The whole app on a headless engine, started straight on the scanner screen with an
/// in-memory backend, fed by a fake camera whose frames the test fills with generated QR codes.
/// </summary>
internal sealed class ScannerRig : IDisposable
{
    public const int FRAME_WIDTH = 640;
    public const int FRAME_HEIGHT = 480;
    public const string SCANNER_SCENE = "QRScannerScene";

    /// <summary>Just before a scanner message has had its time: it still shows.</summary>
    public const float BEFORE_MESSAGE_ENDS = QRScannerController.MESSAGE_DELAY - 0.1f;

    /// <summary>Just after a scanner message has had its time: scanning resumes or the album opens.</summary>
    public const float AFTER_MESSAGE_ENDS = QRScannerController.MESSAGE_DELAY + 0.1f;

    private readonly TempFolder? ownedFolder;

    public ScannerRig(ICameraPermission? permission = null, CameraDevice[]? devices = null, string? dataFolder = null, IStorageEngine? store = null, string? assetsFolder = null, ICloudBackend? backend = null, ISpeech? speech = null)
    {
        Quorvi.Engine.Log.ConsoleEnabled = false;
        if (dataFolder == null)
        {
            ownedFolder = new TempFolder();
            dataFolder = ownedFolder.Path;
        }
        Host = new HeadlessHost(dataFolder, assetsFolder ?? Path.Combine(AppContext.BaseDirectory, "Assets"));
        Host.UseMainThreadContext();
        Logs = Quorvi.Engine.Log.Capture();
        Backend = backend ?? AppHarness.MemoryBackend(store);
        Cameras = new FakeCameraService(devices ?? [new CameraDevice("Test Camera", IsFrontFacing: false)]);
        Cameras.OnCreate = capture =>
        {
            if (FirstFrameWidth > 0) capture.PushFrame(FrameOf(null, FirstFrameWidth), FirstFrameWidth, FRAME_HEIGHT);
        };
        Bridge = new RecordingJavaBridge();
        Platform = new AppPlatform
        {
            Cloud = Backend,
            Device = new FixedDeviceInfo(AppHarness.DEVICE_ID) { TemporaryCachePath = Path.Combine(dataFolder, "cache") },
            Account = new DeviceAccountSettings("devices.test", "Tq7-pX2!z"),
            Cameras = Cameras,
            CameraPermission = permission ?? new DesktopCameraPermission(CameraPermissionMode.Granted),
            Java = Bridge,
            Permissions = Bridge,
            Speech = speech ?? NoSpeech.Instance,
        };
        SceneManager.SceneLoaded += LoadedScenes.Add;
    }

    public HeadlessHost Host { get; }
    public ICloudBackend Backend { get; }
    public AppPlatform Platform { get; }
    public FakeCameraService Cameras { get; }
    public RecordingJavaBridge Bridge { get; }
    public LogCapture Logs { get; }
    public QRScannerController Scanner { get; private set; } = null!;

    /// <summary>Every scene loaded since the start, in order.</summary>
    public List<string> LoadedScenes { get; } = [];

    /// <summary>Width of the first frame each new capture delivers; 0 delivers none.</summary>
    public int FirstFrameWidth { get; set; } = FRAME_WIDTH;

    public FakeCameraCapture? Capture => Cameras.Captures.Count > 0 ? Cameras.Captures[^1] : null;

    public string? Status => Scanner.statusText?.Content;

    /// <summary>Screens loaded after the scanner, by scene name.</summary>
    public IEnumerable<string> ScenesAfterScanner => LoadedScenes.SkipWhile(s => s != SCANNER_SCENE).Skip(1);

    /// <summary>Starts the app on the scanner screen and runs until the screen is up; <paramref name="before"/> runs once the backend is ready.</summary>
    public QRScannerController Open(Action<ScannerRig>? before = null)
    {
        AppBootstrap.Start(Platform, AppScreen.QRScanner);
        Assert.True(StepUntil(() => AppServices.Current.Firebase?.IsReady == true || AppServices.Current.App?.IsReady == true), "the backend did not start");
        before?.Invoke(this);
        Assert.True(StepUntil(() => GameObject.FindObjectOfType<QRScannerController>() != null), "the scanner screen did not load");
        Scanner = GameObject.FindObjectOfType<QRScannerController>()!;
        // The loading overlay is gone once the change is complete.
        Assert.True(StepUntil(() => AppServices.Current.App!.CurrentScreen == AppScreen.QRScanner), "the loading overlay stayed");
        Host.StepFrames(2);
        return Scanner;
    }

    /// <summary>Starts the app on <paramref name="screen"/> and runs until its loading overlay is gone.</summary>
    public void StartApp(AppScreen screen)
    {
        AppBootstrap.Start(Platform, screen);
        Assert.True(StepUntil(() => AppServices.Current.App!.CurrentScreen == screen && AppServices.Current.App.IsReady), "the app did not reach " + screen);
    }

    /// <summary>Changes screen as the app does and runs until the change is complete.</summary>
    public void NavigateAndWait(AppScreen screen, object? handOver = null)
    {
        AppServices.Current.App!.NavigateToScreen(screen, handOver);
        // Complete once the loading overlay is gone again.
        Assert.True(StepUntil(() => AppServices.Current.App!.CurrentScreen == screen), "the screen did not load: " + screen);
    }

    /// <summary>The camera now shows a code with this text (or a blank picture for null).</summary>
    public void Show(string? qrText) => Capture!.PushFrame(FrameOf(qrText, FRAME_WIDTH), FRAME_WIDTH, FRAME_HEIGHT);

    /// <summary>Steps frames until the condition holds, leaving real time for decoding and cloud work on other threads.</summary>
    public bool StepUntil(Func<bool> condition, float seconds = 20f)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Click(Button button) => Host.PointerClick(Canvas.ScreenCenterOf(button.RectTransform!));

    public bool Logged(LogLevel level, string text) => Logs.Lines.Contains(new LogLine(level, text));

    /// <summary>Stores a joker code in the cloud as an operator provisions it.</summary>
    public void ProvisionJoker(string code, bool isUsed, int type) =>
        Wait(Backend.Firestore.Collection(FirebaseManager.JOKER_COLLECTION).Document(code)
            .SetAsync(new Dictionary<string, object?> { ["isUsed"] = isUsed, ["type"] = type }));

    /// <summary>The stored collected ids of this device's user document.</summary>
    public IReadOnlyList<object?> StoredCollection()
    {
        var user = AppServices.Current.Firebase!.User!;
        var snapshot = Wait(Backend.Firestore.Collection(FirebaseManager.USERS_COLLECTION).Document(user.UserId).GetSnapshotAsync());
        return snapshot.Exists && snapshot.ToDictionary().TryGetValue("collectedCharacters", out var list) && list is IReadOnlyList<object?> ids ? ids : [];
    }

    public T Wait<T>(Task<T> task)
    {
        Assert.True(StepUntil(() => task.IsCompleted), "the cloud did not answer");
        return task.GetAwaiter().GetResult();
    }

    public void Wait(Task task)
    {
        Assert.True(StepUntil(() => task.IsCompleted), "the cloud did not answer");
        task.GetAwaiter().GetResult();
    }

    private static byte[] FrameOf(string? qrText, int width)
    {
        var frame = RgbaImage.Filled(width, FRAME_HEIGHT, 120, 120, 120);
        if (qrText != null)
        {
            var code = QrImage.Create(qrText, moduleSize: 6);
            code.DrawOnto(frame, (width - code.Width) / 2, (FRAME_HEIGHT - code.Height) / 2);
        }
        return frame.Pixels;
    }

    public void Dispose()
    {
        Host.Dispose();
        Logs.Dispose();
        Backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        ownedFolder?.Dispose();
    }
}
