/*
 * Checks for four manager types that adding a second component destroys the new object and leaves
 * the first registered in AppServices. One test body serves them all: the kind picks a function
 * that reads the current instance and another that adds the component.
 */
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Device;
using Quorvi.App.Platform;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Shell;

public sealed class SingletonTests
{
    public static TheoryData<string> Kinds => new() { "AppManager", "CollectionManager", "FirebaseManager", "DeviceManager" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_second_instance_destroys_its_own_object_and_the_first_stays(string kind)
    {
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost();
        using var backend = new Support.DisposableBackend();
        // AppManager's start-up needs a FirebaseManager.
        var firebase = new GameObject("FirebaseManager").AddComponent<FirebaseManager>();
        firebase.Configure(backend.Backend, new FixedDeviceInfo("device"), new DeviceAccountSettings("devices.test", "123456789"));
        new GameObject("CollectionManager").AddComponent<CollectionManager>();

        // A function rather than a value, so the instance is read afresh after the second one has
        // been added.
        Func<object?> instance = kind switch
        {
            "AppManager" => () => AppServices.Current.App,
            "CollectionManager" => () => AppServices.Current.Collection,
            "FirebaseManager" => () => AppServices.Current.Firebase,
            _ => () => AppServices.Current.Device,
        };
        Func<GameObject, Component> add = kind switch
        {
            "AppManager" => o => o.AddComponent<AppManager>(),
            "CollectionManager" => o => o.AddComponent<CollectionManager>(),
            "FirebaseManager" => o => o.AddComponent<FirebaseManager>(),
            _ => o => o.AddComponent<DeviceManager>(),
        };

        // FirebaseManager and CollectionManager already exist from the set-up above and are taken
        // as the first; a kind without an instance gets one here.
        var first = instance() is Component existing ? existing : add(new GameObject("First"));
        var secondObject = new GameObject("Second");
        add(secondObject);
        // The outcome is checked after a full frame, so the duplicate has had its chance to start
        // and be destroyed.
        host.Step();

        Assert.True(secondObject.IsDestroyed);
        Assert.Same(first, instance());
        Assert.False(first.IsDestroyed);
    }
}
