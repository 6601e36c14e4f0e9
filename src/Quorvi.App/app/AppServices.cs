using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Device;
using Quorvi.App.Platform;
using Quorvi.App.Prize;
using Quorvi.Engine;

namespace Quorvi.App;

/// <summary>
/// The services of one run of the app: the platform it was started with and its persistent
/// managers. Each engine has its own, so two apps (two devices) can run in one process; a
/// component reaches those of its own app through <see cref="AppServicesAccess.Services"/>.
/// </summary>
public sealed class AppServices
{
    private readonly Dictionary<Type, Component> managers = [];

    /// <summary>The services of the app running in <paramref name="engine"/>.</summary>
    public static AppServices Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Own<AppServices>();
    }

    /// <summary>The services of the current engine's app (the frame being run, or the engine entered).</summary>
    public static AppServices Current => Of(GameEngine.Current);

    /// <summary>The platform the app was started with; null where a test builds parts of the app without one.</summary>
    public AppPlatform? Platform { get; internal set; }

    public AppManager? App => Get<AppManager>();

    public FirebaseManager? Firebase => Get<FirebaseManager>();

    public CollectionManager? Collection => Get<CollectionManager>();

    public DeviceManager? Device => Get<DeviceManager>();

    public DataValidator? Validator => Get<DataValidator>();

    internal T? Get<T>()
        where T : Component => managers.TryGetValue(typeof(T), out Component? manager) && !manager.IsDestroyed ? (T)manager : null;

    /// <summary>Keeps <paramref name="manager"/> unless a live one of its type is kept already (the first one wins).</summary>
    internal bool TryKeep<T>(T manager)
        where T : Component
    {
        if (Get<T>() is { } kept && kept != manager)
        {
            return false;
        }

        managers[typeof(T)] = manager;
        return true;
    }

    /// <summary>Lets go of <paramref name="manager"/>; false when it was not the one kept.</summary>
    internal bool Release<T>(T manager)
        where T : Component
    {
        if (managers.TryGetValue(typeof(T), out Component? kept) && kept == manager)
        {
            managers.Remove(typeof(T));
            return true;
        }

        return false;
    }
}

/// <summary>How a component reaches the services of the app it belongs to.</summary>
public static class AppServicesAccess
{
    /// <summary>The services of the app whose engine holds the component's object.</summary>
    public static AppServices Services(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return AppServices.Of(component.HomeEngine);
    }
}
