/*
 * Drives the desktop notifier and the file manager client against a private message bus on which
 * the test itself plays the services. InitializeAsync starts the bus and attaches the fake
 * notification server to a connection of its own, but the service's name is claimed only where a
 * test calls ServeNotifications, so the other tests see a bus without that service. Post sends
 * notifications through the bridge; notifier.Pending is awaited before the recorded calls or the
 * captured log are read. Clicks travel the other way, as signals that Invoke sends from the
 * server's connection.
 */
using Quorvi.App.Platform.Android;
using Quorvi.Desktop.Sharing;
using Quorvi.Engine;
using Tmds.DBus.Protocol;

namespace Quorvi.Desktop.Tests.Sharing;

/// <summary>Notifications against a private dbus-daemon with a small notification server of the test's own.</summary>
public sealed class DBusNotifierTests : IAsyncLifetime, IDisposable
{
    private readonly FakeNotificationServer server = new();
    private readonly LogCapture log = Log.Capture();
    /// <summary>
    /// Null until InitializeAsync has run, so Folder and Address may be read only after it; the
    /// null checks in Dispose cover a start that did not get that far.
    /// </summary>
    private PrivateBus? privateBus;
    private DBusConnection? serverConnection;

    private string Folder => privateBus!.Folder;

    private string Address => privateBus!.Address;

    public async Task InitializeAsync()
    {
        Log.ConsoleEnabled = false;
        privateBus = await PrivateBus.StartAsync("bus");
        serverConnection = await privateBus.ConnectAsync();
        // The handler is attached before any name is requested, so once the name is owned there is
        // someone to answer the first call.
        serverConnection.AddMethodHandler(server);
    }

    // xunit calls Dispose after DisposeAsync; the clean-up needs no awaiting, so it lives there.
    public Task DisposeAsync() => Task.CompletedTask;

    public void Dispose()
    {
        log.Dispose();
        // The connection closes before the bus, whose Dispose kills the daemon and deletes the
        // folder holding its socket.
        serverConnection?.Dispose();
        privateBus?.Dispose();
    }

    /// <summary>
    /// Owning this name is what makes the bus route calls for the service to serverConnection;
    /// without an owner a Notify fails.
    /// </summary>
    private Task ServeNotifications() => serverConnection!.RequestNameAsync(DBusNotifier.Service, RequestNameOptions.Default);

    private static void Post(DesktopJavaBridge bridge, string title, string text)
    {
        // The calls the device service makes, through the desktop bridge.
        var manager = (INotificationManager)bridge.CurrentActivity.GetSystemService("notification")!;
        var builder = bridge.NewNotificationBuilder(bridge.CurrentActivity, "quorvi_channel");
        builder.SetContentTitle(title);
        builder.SetContentText(text);
        // Both posts use id 0, so the second is an update of the first, and the notifier has to
        // turn that into the id the server gave.
        manager.Notify(0, builder.Build());
    }

    [Fact]
    public async Task A_notification_replaces_the_previous_one_carries_the_icon_and_its_click_raises_the_window()
    {
        await ServeNotifications();
        string icon = Path.Combine(Folder, "Icon.png");
        using var bus = new DesktopSessionBus(Address);
        var notifier = new DBusNotifier(bus, icon);
        var window = new RecordingWindow();
        var bridge = new DesktopJavaBridge(notifier: notifier, window: window);
        var raised = new TaskCompletionSource();
        notifier.Activated += () =>
        {
            bridge.RaiseWindow();
            // TrySetResult lets a second activation pass without an exception, so it shows up in
            // window.Raised instead.
            raised.TrySetResult();
        };

        Post(bridge, "First", "one");
        Post(bridge, "Second", "two");
        await notifier.Pending;

        Assert.Equal(2, server.Calls.Count);
        var (first, second) = (server.Calls[0], server.Calls[1]);
        Assert.Equal(("Quorvi", 0u, "First", "one"), (first.App, first.Replaces, first.Summary, first.Body));
        Assert.Equal(("Second", "two"), (second.Summary, second.Body));
        // The first call carries 0 and is given id 41; the second carries 41 and gets 41 back, so
        // LastId is 41 as well.
        Assert.Equal(first.Id, second.Replaces);
        Assert.Equal(second.Id, notifier.LastId);
        Assert.Equal(new Uri(icon).AbsoluteUri, first.Icon);
        Assert.Contains(DBusNotifier.DefaultAction, first.Actions);

        // A click on another program's notification, or on another action, leaves the window alone.
        FakeNotificationServer.Invoke(serverConnection!, second.Id + 1, DBusNotifier.DefaultAction);
        FakeNotificationServer.Invoke(serverConnection!, second.Id, "other");
        // Signals from one connection are delivered in the order sent, so the two clicks to be
        // ignored come before this one. The short delay after the raise gives a stray activation
        // time to show, and the count must still be 1.
        FakeNotificationServer.Invoke(serverConnection!, second.Id, DBusNotifier.DefaultAction);
        await raised.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await Task.Delay(200);
        Assert.Equal(1, window.Raised);
    }

    public static TheoryData<string> Unavailable => new()
    {
        "service",   // a bus without a notification service
        "bus",       // no bus at all
    };

    [Theory]
    [MemberData(nameof(Unavailable))]
    public async Task Without_a_notification_service_one_line_is_logged_and_nothing_fails(string missing)
    {
        // For "bus" the address names a socket that does not exist, so connecting fails; for
        // "service" the connection works but nobody owns the name.
        using var bus = new DesktopSessionBus(missing == "bus" ? "unix:path=" + Path.Combine(Folder, "none") : Address);
        var notifier = new DBusNotifier(bus, null);
        var bridge = new DesktopJavaBridge(notifier: notifier);

        Post(bridge, "First", "one");
        Post(bridge, "Second", "two");
        await notifier.Pending;

        var lines = log.Lines.Where(l => l.Text.StartsWith(DBusNotifier.Unavailable, StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Empty(server.Calls);
    }

    [Fact]
    public async Task The_file_manager_is_asked_to_show_the_file_and_its_absence_is_reported()
    {
        using var bus = new DesktopSessionBus(Address);
        var files = new DBusFileManager(bus);
        string picture = Path.Combine(Folder, "quorvi 1.png");
        Assert.False(await files.ShowItemAsync(picture));

        var fileManager = new FakeFileManager();
        serverConnection!.AddMethodHandler(fileManager);
        await serverConnection.RequestNameAsync(DBusFileManager.Service, RequestNameOptions.Default);

        // The same client is asked again, so its earlier failure must not stick. The space in the
        // file name has to arrive as %20 in the URI.
        Assert.True(await files.ShowItemAsync(picture));
        Assert.Equal([new Uri(picture).AbsoluteUri], fileManager.Items);
    }

    private sealed class FakeFileManager : IPathMethodHandler
    {
        public string Path => DBusFileManager.ObjectPath;
        public bool HandlesChildPaths => false;
        public string[] Items { get; private set; } = [];

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.Request.MemberAsString != "ShowItems")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            Items = context.Request.GetBodyReader().ReadArrayOfString();
            using var writer = context.CreateReplyWriter(null);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }

    private sealed class RecordingWindow : IDesktopWindow
    {
        public int Raised;
        /// <summary>
        /// Atomic because the activation starts from a bus signal and need not run on the test's
        /// thread.
        /// </summary>
        public void Raise() => Interlocked.Increment(ref Raised);
        public (int X, int Y) Position { get; set; }
    }

    private sealed record Call(uint Id, string App, uint Replaces, string Icon, string Summary, string Body, string[] Actions);

    /// <summary>Answers Notify with a new id (or the one it replaces) and records each call.</summary>
    private sealed class FakeNotificationServer : IPathMethodHandler
    {
        /// <summary>
        /// Incremented before use, so the first id is 41; 0 cannot serve as an id here, since in a
        /// Notify it means that nothing is replaced.
        /// </summary>
        private uint nextId = 40;
        private readonly List<Call> calls = [];

        public string Path => DBusNotifier.ObjectPath;
        public bool HandlesChildPaths => false;

        public List<Call> Calls
        {
            get
            {
                // A copy taken under the lock, so a test can walk it while the handler adds calls.
                lock (calls) return [.. calls];
            }
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            // Anything but Notify is answered with an error, so the caller is not left waiting for
            // a reply.
            if (request.InterfaceAsString != DBusNotifier.Service || request.MemberAsString != "Notify")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            var reader = request.GetBodyReader();
            // The arguments must be read in the order of the message's signature; what follows the
            // actions is left unread.
            string app = reader.ReadString();
            uint replaces = reader.ReadUInt32();
            string icon = reader.ReadString();
            string summary = reader.ReadString();
            string body = reader.ReadString();
            string[] actions = reader.ReadArrayOfString();
            uint id = replaces != 0 ? replaces : ++nextId;
            lock (calls) calls.Add(new Call(id, app, replaces, icon, summary, body, actions));
            using var writer = context.CreateReplyWriter("u");
            writer.WriteUInt32(id);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }

        public static void Invoke(DBusConnection connection, uint id, string action)
        {
            using var writer = connection.GetMessageWriter();
            // Without a destination the signal is a broadcast, which reaches connections that have
            // subscribed to it.
            writer.WriteSignalHeader(destination: null, path: DBusNotifier.ObjectPath, @interface: DBusNotifier.Service, member: "ActionInvoked", signature: "us");
            writer.WriteUInt32(id);
            writer.WriteString(action);
            connection.TrySendMessage(writer.CreateMessage());
        }
    }
}
