/*
 * Checks how start-up and a single view react to the platform services they are given. One test
 * blanks a service at a time and expects the bootstrap to throw before it creates a manager
 * object. Another runs the permission requests of a mobile device to their end, and the last calls
 * a share view that was never wired to a Java bridge. The app tests share one folder and store per
 * test instance, released in Dispose after the harness.
 */
using Quorvi.App.Device;
using Quorvi.App.Platform;
using Quorvi.App.Platform.Android;
using Quorvi.App.Platform.Permissions;
using Quorvi.App.Sharing;
using Quorvi.App.Tests.Support;
using Quorvi.Cloud;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Shell;

/// <summary>The app works with the services its host gives in the platform, and refuses to start without one.</summary>
public sealed class PlatformCompositionTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly EmbeddedBackend store = AppHarness.MemoryBackend();

    public void Dispose()
    {
        store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folder.Dispose();
    }

    /// <summary>
    /// These names choose the service to blank and are also looked for in the error text. A name
    /// added here needs its own arm in the switch below, whose default blanks Permissions.
    /// </summary>
    public static TheoryData<string> Services => [nameof(AppPlatform.Cameras), nameof(AppPlatform.CameraPermission), nameof(AppPlatform.Java), nameof(AppPlatform.Permissions)];

    [Theory]
    [MemberData(nameof(Services))]
    public void A_host_that_leaves_a_service_out_stops_the_start_naming_it(string service)
    {
        using var app = new AppHarness(folder.Path, store);
        // The with expression changes a copy, so the harness keeps its complete platform.
        var platform = service switch
        {
            nameof(AppPlatform.Cameras) => app.Platform with { Cameras = null! },
            nameof(AppPlatform.CameraPermission) => app.Platform with { CameraPermission = null! },
            nameof(AppPlatform.Java) => app.Platform with { Java = null! },
            _ => app.Platform with { Permissions = null! },
        };

        var error = Assert.Throws<InvalidOperationException>(() => AppBootstrap.Start(platform));

        Assert.Contains($"AppPlatform.{service}", error.Message);
        Assert.Null(GameObject.Find("DeviceManager"));
        Assert.Null(GameObject.Find("AppManager"));
    }

    [Fact]
    public void Start_up_on_a_phone_asks_the_platforms_permissions()
    {
        using var app = new AppHarness(folder.Path, store);
        var camera = new DesktopCameraPermission(CameraPermissionMode.Granted);
        // The grant is registered before the start, because the request is answered while the
        // routine runs.
        app.Bridge.GrantOnRequest.Add(AndroidNames.WRITE_EXTERNAL_STORAGE);
        var platform = app.Platform with { Device = new FixedDeviceInfo(AppHarness.DEVICE_ID) { IsMobilePlatform = true }, CameraPermission = camera };

        var device = AppBootstrap.Start(platform).Device;
        // A null PermissionRoutine marks the end of the requests; the permissions are read only
        // after that.
        app.StepUntil(() => device.PermissionRoutine is null, "the permission requests end");

        Assert.Contains($"Permission.requestUserPermission({AndroidNames.WRITE_EXTERNAL_STORAGE})", app.Bridge.Calls);
        Assert.True(device.HasStoragePermission());
        Assert.True(device.HasCameraPermission());
    }

    [Fact]
    public void A_share_view_built_without_the_layout_names_the_missing_bridge()
    {
        using var app = new AppHarness(folder.Path, store, assetsFolder: AppHarness.AssetsFolder);
        var share = new GameObject("Loose Share").AddComponent<SocialSharingController>();
        share.GameObject.SetActive(false);

        // Adding the component succeeds without a bridge; the error comes on first use and names
        // both the component and its object.
        var error = Assert.Throws<InvalidOperationException>(() => share.ShareToTwitter("message", Path.Combine(folder.Path, "share.png")));

        Assert.Contains("SocialSharingController on 'Loose Share' has no java", error.Message);
    }
}
