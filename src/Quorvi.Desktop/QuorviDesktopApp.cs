using Quorvi.App;
using Quorvi.App.Cloud;
using Quorvi.App.Platform;
using Quorvi.Cloud;
using Quorvi.Engine;

namespace Quorvi.Desktop;

/// <summary>
/// The collector app in the desktop window: this machine's device, the chosen backend and the
/// device account settings from the configuration, then the app's own start-up.
/// </summary>
public sealed class QuorviDesktopApp : IDesktopApp, IDisposable
{
    /// <summary>How long quitting waits for cloud writes already started (the save on exit).</summary>
    public static readonly TimeSpan WriteDrainTimeout = TimeSpan.FromSeconds(5);

    private readonly DesktopOptions options;
    private readonly DeviceAccountSettings account;
    private ICloudBackend? backend;
    private FirebaseManager? firebase;

    /// <exception cref="OptionException">The device account settings are missing or malformed.</exception>
    public QuorviDesktopApp(DesktopOptions options)
    {
        this.options = options;
        account = options.DeviceAccount();
        // Made while the window opens (it touches no file until its first call): the types it
        // loads are not on the way to the first frame.
        backend = options.Backend switch
        {
            DesktopOptions.EmbeddedBackend => CloudBackends.CreateEmbedded(options.DataDir),
            _ when Uri.TryCreate(options.Backend, UriKind.Absolute, out var server) => CloudBackends.CreateServer(server, options.DataDir, new Quorvi.Cloud.Http.ServerBackendOptions { ErrorLog = Log.Error }),
            _ => throw new OptionException($"unknown backend '{options.Backend}'"),
        };
    }

    public void Start(DesktopContext context)
    {
        // Before the backend's first call: whether this data folder was used by an earlier version is told by the files it finds there.
        var device = new DesktopDeviceInfo(options.DataDir, Application.TemporaryCachePath);
        var backend = this.backend ?? throw new ObjectDisposedException(nameof(QuorviDesktopApp));
        Log.Info($"Starting Quorvi: backend {options.Backend}, data folder {options.DataDir}");
        var platform = new AppPlatform
        {
            Cloud = backend,
            Device = device,
            Account = account,
            Cameras = context.Services.Cameras,
            CameraPermission = context.Services.CameraPermission,
            Java = context.Services.Java,
            Permissions = context.Services.Permissions,
            Speech = context.Services.Speech,
            CloudTimeout = options.CloudTimeout,
        };
        firebase = AppBootstrap.Start(platform, options.StartScreen).Firebase;
    }

    public void Dispose()
    {
        // The save started on quitting is not awaited by the app; let it land before the store closes.
        if (firebase is { } manager && !manager.WaitForWrites(WriteDrainTimeout))
        {
            Log.Error("Quit before the last cloud writes completed");
        }

        backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        backend = null;
    }
}
