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
    private readonly Task<ICloudBackend> making;
    private ICloudBackend? backend;
    private FirebaseManager? firebase;

    /// <exception cref="OptionException">The device account settings are missing or malformed.</exception>
    public QuorviDesktopApp(DesktopOptions options)
    {
        this.options = options;
        account = options.DeviceAccount();
        if (options.Backend != DesktopOptions.EmbeddedBackend && !Uri.TryCreate(options.Backend, UriKind.Absolute, out _))
        {
            throw new OptionException($"unknown backend '{options.Backend}'");
        }
        // Made on a thread of its own while the engine and the window are made (it touches no file
        // until its first call): the many types it loads are not on the way to the first frame.
        var made = new TaskCompletionSource<ICloudBackend>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                made.SetResult(options.Backend == DesktopOptions.EmbeddedBackend
                    ? CloudBackends.CreateEmbedded(options.DataDir)
                    : CloudBackends.CreateServer(new Uri(options.Backend), options.DataDir, new Quorvi.Cloud.Http.ServerBackendOptions { ErrorLog = Log.Error }));
            }
            catch (Exception e)
            {
                made.SetException(e);
            }
        })
        { IsBackground = true, Name = "Backend" }.Start();
        making = made.Task;
    }

    public void Start(DesktopContext context)
    {
        // Before the backend's first call: whether this data folder was used by an earlier version is told by the files it finds there.
        var device = new DesktopDeviceInfo(options.DataDir, Application.TemporaryCachePath);
        ObjectDisposedException.ThrowIf(disposed, this);
        var backend = this.backend = making.GetAwaiter().GetResult();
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

    private bool disposed;

    public void Dispose()
    {
        disposed = true;
        // The save started on quitting is not awaited by the app; let it land before the store closes.
        if (firebase is { } manager && !manager.WaitForWrites(WriteDrainTimeout))
        {
            Log.Error("Quit before the last cloud writes completed");
        }

        // Made but never started, it is closed all the same.
        try
        {
            backend ??= making.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // It could not be made: there is nothing to close.
        }
        backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        backend = null;
    }
}
