using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Device;
using Quorvi.App.Platform;
using Quorvi.App.Prize;
using Quorvi.App.Screens;
using Quorvi.Engine;

namespace Quorvi.App;

/// <summary>
/// Starts the app in a running engine: registers the six screens and creates the persistent
/// singletons in the order start-up needs (FirebaseManager and CollectionManager before
/// AppManager, whose creation starts the start-up sequence), with the loading overlay shown.
/// </summary>
public static class AppBootstrap
{
    public sealed record Started(AppManager App, FirebaseManager Firebase, CollectionManager Collection, DeviceManager Device, GameObject LoadingScreen, AppServices Services);

    /// <param name="startScreen">Opens this screen after start-up instead of the first-launch choice.</param>
    public static Started Start(AppPlatform platform, AppScreen? startScreen = null)
    {
        ArgumentNullException.ThrowIfNull(platform);
        platform.EnsureComplete();
        var services = AppServices.Current;
        services.Platform = platform;
        ScreenLayouts.RegisterAll(services);

        var firebase = Create<FirebaseManager>("FirebaseManager", f => f.Configure(platform));
        var collection = Create<CollectionManager>("CollectionManager", _ => { });
        var device = Create<DeviceManager>("DeviceManager", d =>
        {
            d.device = platform.Device;
            d.cameraPermission = platform.CameraPermission;
            d.runtimePermissions = platform.Permissions;
            d.java = platform.Java;
        });
        Create<DataValidator>("DataValidator", _ => { });
        var backdrop = new GameObject("Window Backdrop");
        backdrop.AddComponent<WindowBackdrop>();
        GameObject.DontDestroyOnLoad(backdrop);
        Create<SpokenAnnouncer>("Spoken Announcer", s => s.speech = platform.Speech);
        var overlay = LoadingOverlayLayout.Build();
        var app = Create<AppManager>("AppManager", a =>
        {
            a.loadingScreen = overlay.Root;
            a.progressImage = overlay.ProgressFill;
            a.startScreenOverride = startScreen;
        });
        return new Started(app, firebase, collection, device, overlay.Root, services);
    }

    // Designer-set fields are given before the component's creation hook runs, as a layout would.
    private static T Create<T>(string name, Action<T> setUp) where T : Component, new()
    {
        var holder = new GameObject(name);
        holder.SetActive(false);
        var component = holder.AddComponent<T>();
        setUp(component);
        holder.SetActive(true);
        return component;
    }
}
