using Quorvi.App.Platform;
using Quorvi.Engine;

namespace Quorvi.App.Device;

/// <summary>
/// The device-services singleton: on creation it records the device type, model and identifier.
/// Persistent; the first instance wins. Give it <see cref="device"/> before it is activated.
/// </summary>
public sealed class DeviceManager : Component
{
    // Platform
    /// <summary>Where the device facts come from (set by the layout or bootstrap).</summary>
    public IDeviceInfo? device;

    // Written by the permission requests, which only phones make; on a desktop both stay false.
    private readonly bool hasCameraPermission = false;
    private readonly bool hasStoragePermission = false;
    private DeviceType deviceType = DeviceType.Mobile;
    private string? deviceModel;
    private string? deviceID;

    public static DeviceManager? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        InitializeManager();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public DeviceType GetDeviceType() => deviceType;

    public string? GetDeviceIdentifier() => deviceID;

    public bool HasCameraPermission() => hasCameraPermission;

    public bool HasStoragePermission() => hasStoragePermission;

    /// <summary>The app's temporary cache folder as the platform gives it.</summary>
    public string GetTemporaryDirectory() => device?.TemporaryCachePath ?? Application.TemporaryCachePath;

    /// <summary>False only when the platform reports the internet as not reachable; no connection is attempted.</summary>
    public bool IsInternetAvailable() =>
        (device?.InternetReachability ?? InternetReachability.NotReachable) != InternetReachability.NotReachable;

    private void InitializeManager()
    {
        if (device is null)
        {
            Log.Error("DeviceManager has no device information; it was created without a platform.");
            return;
        }

        // Tablets run a mobile system and count as mobile; Tablet is never chosen.
        deviceType = device.IsMobilePlatform ? DeviceType.Mobile : DeviceType.Desktop;
        deviceModel = device.DeviceModel;
        deviceID = device.DeviceUniqueIdentifier;
        Log.Info($"Device initialized: {deviceType} - {deviceModel}");

        // Runtime permissions are asked on phones only; a desktop grants camera use through
        // the scanner's own question and has no storage permission to ask.
    }
}
