/*
 * Checks how the desktop's accessibility switch is read over the bus and passed on to the speech
 * dispatcher. InitializeAsync starts a private bus and a connection for the fake service, which a
 * test case puts in place only when it has values to serve. The status object is created after
 * that, its Reading task is awaited, and only then is IsOn compared.
 */
using Quorvi.Desktop.Sharing;
using Quorvi.Desktop.Speech;
using Quorvi.Engine;
using Tmds.DBus.Protocol;

namespace Quorvi.Desktop.Tests.Speech;

/// <summary>The desktop's accessibility switch read from a private dbus-daemon where the test plays the AT-SPI bus service.</summary>
public sealed class AccessibilityStatusTests : IAsyncLifetime, IDisposable
{
    private readonly LogCapture log = Log.Capture();
    private PrivateBus? privateBus;
    private DBusConnection? serviceConnection;

    private string Address => privateBus!.Address;

    public async Task InitializeAsync()
    {
        Log.ConsoleEnabled = false;
        privateBus = await PrivateBus.StartAsync("a11y-bus");
        serviceConnection = await privateBus.ConnectAsync();
    }

    public Task DisposeAsync() => Task.CompletedTask;

    public void Dispose()
    {
        log.Dispose();
        serviceConnection?.Dispose();
        privateBus?.Dispose();
    }

    public static TheoryData<bool?, bool?, bool> Cases => new()
    {
        // IsEnabled, ScreenReaderEnabled (null: no AT-SPI service on the bus), whether it counts as on
        { true, false, true },
        { false, true, true },
        { false, false, false },
        { null, null, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Accessibility_is_on_when_the_bus_service_says_so(bool? enabled, bool? screenReader, bool on)
    {
        // The null case skips this block, so nobody owns the service's name and the reading has to
        // end as off instead of failing.
        if (enabled is { } e && screenReader is { } s)
        {
            serviceConnection!.AddMethodHandler(new FakeStatus(new() { ["IsEnabled"] = e, ["ScreenReaderEnabled"] = s }));
            await serviceConnection.RequestNameAsync(DBusAccessibilityStatus.Service, RequestNameOptions.Default);
        }
        using var bus = new DesktopSessionBus(Address);
        var status = new DBusAccessibilityStatus(bus);
        await status.Reading.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(on, status.IsOn);
        // The dispatcher must report the same value as the status it was given.
        Assert.Equal(on, new SpeechDispatcher(status).AssistiveTechnologiesOn);
    }

    private sealed class FakeStatus(Dictionary<string, bool> properties) : IPathMethodHandler
    {
        public string Path => DBusAccessibilityStatus.ObjectPath;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            var reader = request.GetBodyReader();
            // The order of the conditions matters: the body is read only once the call is known to
            // be a Get, and its two strings are the interface and then the property. A Get for
            // "IsEnabled" finds its value, while an unknown property ends in the error reply.
            if (request.InterfaceAsString != "org.freedesktop.DBus.Properties" || request.MemberAsString != "Get"
                || reader.ReadString() != DBusAccessibilityStatus.Interface || !properties.TryGetValue(reader.ReadString(), out var value))
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            // Get returns a variant, so the boolean is wrapped in one and not written as a plain
            // value.
            using var writer = context.CreateReplyWriter("v");
            writer.WriteVariantBool(value);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }
}
