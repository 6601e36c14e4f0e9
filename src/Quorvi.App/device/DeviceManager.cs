using System.Collections;
using Quorvi.App.Platform;
using Quorvi.App.Platform.Android;
using Quorvi.App.Platform.Permissions;
using Quorvi.Engine;

namespace Quorvi.App.Device;

/// <summary>
/// The device-services singleton: on creation it records the device type, model and identifier
/// and, on phones, asks for the camera and storage permissions; it also posts local
/// notifications, vibrates and opens the camera app. Persistent; the first instance wins.
/// Give it <see cref="device"/> before it is activated.
/// </summary>
public sealed class DeviceManager : PersistentSingleton<DeviceManager>
{
    public const string NOTIFICATION_CHANNEL_ID = "quorvi_channel";
    public const string NOTIFICATION_CHANNEL_NAME = "Quorvi Notifications";
    public const string NOTIFICATION_CHANNEL_DESCRIPTION = "Notifications from Quorvi Album Collection app";
    public const int NOTIFICATION_IMPORTANCE_DEFAULT = 3;
    public const int CHANNEL_SDK_LEVEL = 26;
    public const int NOTIFICATION_ID = 0;
    public const int PENDING_REQUEST_CODE = 0;
    /// <summary>From this level a pending intent must state its mutability.</summary>
    public const int MUTABILITY_SDK_LEVEL = 31;
    public const float STORAGE_REQUEST_WAIT = 0.2f;

    // Platform
    /// <summary>Where the device facts come from (set by the layout or bootstrap).</summary>
    public IDeviceInfo? device;
    /// <summary>The camera authorization (set by the bootstrap from the platform).</summary>
    public ICameraPermission? cameraPermission;
    /// <summary>The runtime permissions (set by the bootstrap from the platform).</summary>
    public IRuntimePermissions? runtimePermissions;
    /// <summary>The system bridge (set by the bootstrap from the platform).</summary>
    public IJavaBridge? java;

    private bool hasCameraPermission;
    private bool hasStoragePermission;
    private DeviceType deviceType = DeviceType.Mobile;
    private string? deviceModel;
    private string? deviceID;

    /// <summary>The permission requests while they run (phones only).</summary>
    public Routine? PermissionRoutine { get; private set; }

    private IJavaBridge Java => java ?? throw PlatformMissing.Field(this, nameof(java));

    protected override void OnBecameInstance()
    {
        InitializeManager();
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

        if (deviceType == DeviceType.Mobile)
        {
            PermissionRoutine = StartRoutine(RequestRequiredPermissions());
        }
    }

    private IEnumerator RequestRequiredPermissions()
    {
        yield return RequestCameraPermission();
        yield return RequestStoragePermission();
        PermissionRoutine = null;
    }

    private IEnumerator RequestCameraPermission()
    {
        var permission = cameraPermission ?? throw PlatformMissing.Field(this, nameof(cameraPermission));
        yield return new WaitForTask(permission.RequestCameraAuthorization());
        hasCameraPermission = permission.IsCameraAuthorized;
        Log.Info("Camera permission: " + (hasCameraPermission ? "Granted" : "Denied"));
    }

    private IEnumerator RequestStoragePermission()
    {
        var permissions = runtimePermissions ?? throw PlatformMissing.Field(this, nameof(runtimePermissions));
        if (!permissions.HasUserAuthorizedPermission(AndroidNames.WRITE_EXTERNAL_STORAGE))
        {
            // The user's answer is not awaited: the flag tells the state a moment after asking.
            permissions.RequestUserPermission(AndroidNames.WRITE_EXTERNAL_STORAGE);
            yield return new WaitForSeconds(STORAGE_REQUEST_WAIT);
        }
        hasStoragePermission = permissions.HasUserAuthorizedPermission(AndroidNames.WRITE_EXTERNAL_STORAGE);
        Log.Info("Storage permission: " + (hasStoragePermission ? "Granted" : "Denied"));
    }

    /// <summary>
    /// Posts a notification at once that opens the app when tapped; <paramref name="delaySeconds"/>
    /// only moves the time shown on it. Every notification replaces the previous one.
    /// </summary>
    public void ScheduleLocalNotification(string title, string message, int delaySeconds)
    {
        var bridge = Java;
        var activity = bridge.CurrentActivity;
        var manager = (INotificationManager)(activity.GetSystemService("notification")
            ?? throw new InvalidOperationException("The system has no notification service."));
        int level = bridge.GetStaticInt(AndroidNames.BUILD_VERSION_CLASS, "SDK_INT");
        INotificationBuilder builder;
        if (level >= CHANNEL_SDK_LEVEL)
        {
            var channel = bridge.NewNotificationChannel(NOTIFICATION_CHANNEL_ID, NOTIFICATION_CHANNEL_NAME, NOTIFICATION_IMPORTANCE_DEFAULT);
            channel.SetDescription(NOTIFICATION_CHANNEL_DESCRIPTION);
            manager.CreateNotificationChannel(channel);
            builder = bridge.NewNotificationBuilder(activity, NOTIFICATION_CHANNEL_ID);
        }
        else
        {
            builder = bridge.NewNotificationBuilder(activity, null);
        }

        long now = bridge.CurrentTimeMillis();
        builder.SetContentTitle(title);
        builder.SetContentText(message);
        builder.SetWhen(now + unchecked(delaySeconds * 1000));
        builder.SetSmallIcon(activity.GetApplicationInfo().Icon);

        var launch = activity.GetPackageManager().GetLaunchIntentForPackage(activity.GetPackageName())
            ?? throw new InvalidOperationException("The app has no launch activity.");
        launch.SetFlags(AndroidNames.FLAG_ACTIVITY_NEW_TASK | AndroidNames.FLAG_ACTIVITY_CLEAR_TOP);
        int pendingFlags = AndroidNames.PENDING_FLAG_ONE_SHOT | (level >= MUTABILITY_SDK_LEVEL ? AndroidNames.PENDING_FLAG_IMMUTABLE : 0);
        var pending = bridge.PendingIntentGetActivity(activity, PENDING_REQUEST_CODE, launch, pendingFlags);
        builder.SetContentIntent(pending);

        var notification = builder.Build();
        manager.Notify(NOTIFICATION_ID, notification);
    }

    /// <summary>One pulse of <paramref name="duration"/> milliseconds; nothing below 1.</summary>
    public void Vibrate(long duration)
    {
        if (duration < 1)
        {
            return;
        }
        var vibrator = (IVibrator)(Java.CurrentActivity.GetSystemService("vibrator")
            ?? throw new InvalidOperationException("The system has no vibrator service."));
        vibrator.Vibrate(duration);
    }

    /// <summary>Opens the system's camera app; the app is not told what it did.</summary>
    public void OpenCameraApp()
    {
        var bridge = Java;
        string action = bridge.GetStaticString(AndroidNames.MEDIA_STORE_CLASS, "ACTION_IMAGE_CAPTURE");
        var intent = bridge.NewIntent(action);
        bridge.CurrentActivity.StartActivity(intent);
    }
}
