using System.Diagnostics;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Platform;
using Quorvi.Cloud;
using Quorvi.Cloud.Storage;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Support;

/// <summary>
/// One run of the app without a window: a headless engine over a data folder, a backend and a
/// device. Several harnesses in a row over the same folder and store are several launches.
/// </summary>
public sealed class AppHarness : IDisposable
{
    public const string DEVICE_ID = "0f1e2d3c4b5a69788796a5b4c3d2e1f00f1e2d3c4b5a69788796a5b4c3d2e1f0";

    private readonly bool ownsBackend;

    public AppHarness(string dataFolder, ICloudBackend backend, string deviceId = DEVICE_ID, bool ownsBackend = false, string? assetsFolder = null, TimeProvider? cloudClock = null)
    {
        Log.ConsoleEnabled = false;
        Capture = Log.Capture();
        Host = new HeadlessHost(dataFolder, assetsFolder);
        Host.UseMainThreadContext();
        Backend = backend;
        this.ownsBackend = ownsBackend;
        Device = new FixedDeviceInfo(deviceId) { DeviceModel = "Test desktop", TemporaryCachePath = Path.Combine(dataFolder, "cache") };
        Platform = new AppPlatform
        {
            Cloud = backend,
            Device = Device,
            Account = new DeviceAccountSettings("devices.test", "Tq7-pX2!z"),
            CloudClock = cloudClock ?? TimeProvider.System,
        };
    }

    /// <summary>The app's pictures and sounds as the build copies them beside the tests.</summary>
    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "Assets");

    public HeadlessHost Host { get; }

    public LogCapture Capture { get; }

    public ICloudBackend Backend { get; }

    public FixedDeviceInfo Device { get; }

    public AppPlatform Platform { get; }

    public IReadOnlyList<string> Lines => Capture.Lines.Select(l => l.Text).ToArray();

    /// <summary>A backend over a store kept in memory (or a faulty one), with quick password hashing.</summary>
    public static EmbeddedBackend MemoryBackend(IStorageEngine? engine = null) =>
        CloudBackends.CreateOver(engine ?? new InMemoryStorageEngine(), QuickOptions());

    public static EmbeddedBackendOptions QuickOptions() => new() { Accounts = new AccountOptions { PasswordHashIterations = 1000 } };

    /// <summary>Creates FirebaseManager and CollectionManager only, as the bootstrap does.</summary>
    public FirebaseManager CreateManagers()
    {
        var firebaseObject = new GameObject("FirebaseManager");
        var firebase = firebaseObject.AddComponent<FirebaseManager>();
        firebase.Configure(Platform);
        new GameObject("CollectionManager").AddComponent<CollectionManager>();
        return firebase;
    }

    /// <summary>FirebaseManager and CollectionManager created and started.</summary>
    public FirebaseManager StartManagers()
    {
        var firebase = CreateManagers();
        Wait(firebase.Initialize());
        return firebase;
    }

    /// <summary>Steps frames until the task is done (cloud work runs on other threads), then gives its result.</summary>
    public T Wait<T>(Task<T> task)
    {
        Wait((Task)task);
        return task.GetAwaiter().GetResult();
    }

    public void Wait(Task task)
    {
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                throw new TimeoutException("The operation did not complete.");
            }

            Host.Step();
            if (!task.IsCompleted)
            {
                Thread.Sleep(1);
            }
        }

        task.GetAwaiter().GetResult();
    }

    /// <summary>Steps frames until the condition holds, allowing real time for cloud work.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                throw new TimeoutException("Timed out waiting until " + what);
            }

            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Reads a stored document straight from the backend.</summary>
    public Quorvi.Cloud.DocumentSnapshot Read(string collection, string id) =>
        Wait(Backend.Firestore.Collection(collection).Document(id).GetSnapshotAsync());

    public void Write(string collection, string id, Dictionary<string, object?> fields) =>
        Wait(Backend.Firestore.Collection(collection).Document(id).SetAsync(fields));

    /// <summary>A device whose identifier cannot be read: start-up meets an error nobody absorbs.</summary>
    public sealed class BrokenDevice : IDeviceInfo
    {
        public const string MESSAGE = "The device identifier cannot be read.";

        public bool IsMobilePlatform => false;

        public string DeviceModel => "Broken";

        public string DeviceUniqueIdentifier => throw new IOException(MESSAGE);

        public string TemporaryCachePath => System.IO.Path.GetTempPath();

        public InternetReachability InternetReachability => InternetReachability.NotReachable;
    }

    public void Dispose()
    {
        Host.Dispose();
        Capture.Dispose();
        if (ownsBackend)
        {
            Backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}

/// <summary>A temporary folder removed at the end of a test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvi-app-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
