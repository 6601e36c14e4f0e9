/*
 * Drives AtSpiBridge over D-Bus and checks what a client on the accessibility bus gets to see.
 * InitializeAsync starts a daemon on which `desktop` serves the two fake services and
 * `screenReader` makes the calls, which Describe and Children send through Call. Signals come back
 * by another way: Listen starts dbus-monitor, parses what it prints and puts the result in
 * `states`, from which the focus test takes it. Engine frames and awaited bus calls take turns, so
 * frames go through Frame, which leaves the test's thread ready to await again. The other two
 * tests start a further daemon, one with the real launcher on it and one with no accessibility
 * service.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Quorvi.Desktop.Accessibility;
using Quorvi.Desktop.Sharing;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.UI;
using Tmds.DBus.Protocol;

namespace Quorvi.Desktop.Tests.Accessibility;

/// <summary>
/// The program on a private dbus-daemon where the test plays the accessibility bus service and
/// the desktop's registry, as a screen reader would see it: embedded once, and the control the
/// keyboard reaches shown with its name and role, with a "focused" change for each move.
/// </summary>
public sealed class AtSpiBridgeTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Keeps the log lines, which hold the reason when StartAsync returns false; one test asserts
    /// on that text and another puts it in its failure message.
    /// </summary>
    private readonly LogCapture log = Log.Capture();
    /// <summary>
    /// Filled by FakeRegistry while it handles a bus call and read by the test, hence a concurrent
    /// queue. One entry is expected for one StartAsync.
    /// </summary>
    private readonly ConcurrentQueue<(string Plug, string Path)> embedded = new();
    /// <summary>
    /// Written from the monitor's output callback and taken by the test with a timeout. On is 1
    /// when the control gained the state and 0 when it lost it.
    /// </summary>
    private readonly BlockingCollection<(string Path, string Kind, int On)> states = [];
    private PrivateBus? bus;
    private DBusConnection? desktop;
    // The screen reader's own connection: it asks the program and follows its signals.
    private DBusConnection? screenReader;

    /// <summary>
    /// xUnit makes a new instance of the class and awaits this before each test, so bus, names and
    /// queues start fresh.
    /// </summary>
    public async Task InitializeAsync()
    {
        Log.ConsoleEnabled = false;
        bus = await PrivateBus.StartAsync("atspi");
        desktop = await bus.ConnectAsync();
        // One bus does for both: the session bus that names the accessibility bus, and that bus.
        desktop.AddMethodHandler(new FakeBusService(bus.Address));
        desktop.AddMethodHandler(new FakeRegistry(desktop, embedded));
        // The names are claimed after both handlers are in place, so a caller that can find a name
        // also finds the object behind it.
        await desktop.RequestNameAsync(AtSpiBridge.BusService, RequestNameOptions.Default);
        await desktop.RequestNameAsync(AtSpiBridge.Registry, RequestNameOptions.Default);
        screenReader = await bus.ConnectAsync();

    }

    /// <summary>
    /// Required by IAsyncLifetime; the cleanup has nothing to await and sits in Dispose.
    /// </summary>
    public Task DisposeAsync() => Task.CompletedTask;

    public void Dispose()
    {
        log.Dispose();
        // The connections close before the daemon they are attached to. The null checks cover an
        // InitializeAsync that failed half-way.
        screenReader?.Dispose();
        desktop?.Dispose();
        bus?.Dispose();
        states.Dispose();
    }

    /// <summary>
    /// The controls are added as scan, back, field, but stand at heights 300, 700 and -300. Tab is
    /// expected to reach back, scan, field, which shows that the order follows the layout and not
    /// the order of creation.
    /// </summary>
    [Fact]
    public async Task The_focused_control_is_shown_with_its_name_and_role_and_each_move_is_announced()
    {
        using var host = new HeadlessHost();
        var canvas = GameObject.CreateUI("Screen");
        canvas.AddComponent<Canvas>();
        AddButton(canvas, "Scan Button", new Vector2(0, 300), "SCAN A DOLL");
        // There is no label to read a name from, so the expected "Back" has to come from the
        // object's name without its last word.
        AddButton(canvas, "Back Button", new Vector2(0, 700), null);
        var fieldObject = Element(canvas, "Code Input", new Vector2(0, -300));
        fieldObject.AddComponent<Image>();
        var field = fieldObject.AddComponent<InputField>();
        // The field's own text is empty, so the placeholder is what Describe should return as its
        // name. Its first letter is not ASCII, which also checks that text crosses the bus
        // unharmed.
        field.Placeholder = Label(fieldObject, "Örneğin LJ4K7X");
        field.TextComponent = Label(fieldObject, "");
        Frame(() => host.Step());

        using var sessionBus = new DesktopSessionBus(bus!.Address);
        using var bridge = new AtSpiBridge();
        Assert.True(await bridge.StartAsync(sessionBus));
        // The bus's own monitor listens as a screen reader's event listener would.
        using var listener = Listen(bus!.Address, "type='signal',interface='org.a11y.atspi.Event.Object',member='StateChanged'");
        // Read without waiting: the Embed call has to be over by the time StartAsync returns true.
        Assert.Equal([(bridge.BusName!, AtSpiBridge.RootPath)], embedded);
        Assert.Equal(("Quorvi", 75u, "application"), await Describe(bridge, AtSpiBridge.RootPath));
        Assert.Equal([AtSpiBridge.WindowPath], await Children(bridge, AtSpiBridge.RootPath));
        // No focus has been tracked yet, and the window lists the focused control alone, so it has
        // no children here.
        Assert.Empty(await Children(bridge, AtSpiBridge.WindowPath));

        // Collects the paths that reported losing the focus. The first Move reads (back, 1) and
        // leaves this empty; the second reads (back, 0), which is added here, then (scan, 1),
        // which ends the loop and is returned.
        var lost = new HashSet<string>();
        string Move()
        {
            Frame(() =>
            {
                host.PressKey(Key.Tab);
                Assert.NotNull(AccessibleFocus.Current);
                bridge.Track(AccessibleFocus.Describe(AccessibleFocus.Current));
            });
            // The control left says so first, then the one reached.
            (string Path, string Kind, int On) gained;
            do Assert.True(states.TryTake(out gained, TimeSpan.FromSeconds(10)), "no focus change was sent");
            while (gained.On == 0 && lost.Add(gained.Path));
            Assert.Equal("focused", gained.Kind);
            return gained.Path;
        }

        // Reading order: the back arrow at the top, the button, the field.
        var back = Move();
        Assert.Equal(("Back", 43u, "push button"), await Describe(bridge, back));
        var scan = Move();
        Assert.Equal([back], lost);
        Assert.Equal(("SCAN A DOLL", 43u, "push button"), await Describe(bridge, scan));
        Assert.Equal([scan], await Children(bridge, AtSpiBridge.WindowPath));
        // The states arrive as an array of 32-bit words. Bit 12 of the first word, value 4096, is
        // the focused state.
        uint stateBits = (await Call(bridge, scan, "GetState", "au", static (m, _) => m.GetBodyReader().ReadArrayOfUInt32()))[0];
        Assert.True((stateBits & (1u << 12)) != 0, "the focused state is set");

        var entry = Move();
        Assert.Equal(("Örneğin LJ4K7X", 79u, "entry"), await Describe(bridge, entry));
        // A path no longer focused names no object.
        await Assert.ThrowsAsync<DBusErrorReplyException>(() => Describe(bridge, scan));
        // Nothing new: nothing is sent.
        Frame(() => bridge.Track(AccessibleFocus.Describe(AccessibleFocus.Current)));
        // The last Move took both of its records, the loss and the gain, so anything that arrives
        // in these 300 ms would come from the repeated Track.
        Assert.False(states.TryTake(out _, TimeSpan.FromMilliseconds(300)));
    }

    /// <summary>
    /// Uses a daemon of its own because on the one from InitializeAsync the fake services already
    /// own the names that the real launcher and registry must claim.
    /// </summary>
    [Fact]
    public async Task The_desktops_own_registry_takes_the_program_into_its_tree()
    {
        const string launcherPath = "/usr/libexec/at-spi-bus-launcher";
        Assert.True(File.Exists(launcherPath), "the accessibility bus launcher is missing: install the Debian package at-spi2-core");
        using var session = await PrivateBus.StartAsync("atspi-desktop");
        // Its socket in a folder of the test's own; no display, so no X property is set.
        var runtime = Directory.CreateDirectory(Path.Combine(session.Folder, "runtime")).FullName;
        var info = new System.Diagnostics.ProcessStartInfo(launcherPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add("--launch-immediately");
        // The launcher finds its session bus through this variable, so it offers its service on
        // the test's daemon and not on the desktop of whoever runs the test.
        info.Environment["DBUS_SESSION_BUS_ADDRESS"] = session.Address;
        info.Environment["XDG_RUNTIME_DIR"] = runtime;
        info.Environment["HOME"] = runtime;
        info.Environment.Remove("DISPLAY");
        using var launcher = System.Diagnostics.Process.Start(info)!;
        try
        {
            using var probe = await session.ConnectAsync();
            string? address = null;
            // Until the launcher has claimed its name the call is answered with an error. Up to
            // 100 tries with a pause of 100 ms after each error give it about ten seconds.
            for (int i = 0; i < 100 && address == null; i++)
            {
                try
                {
                    address = await probe.CallMethodAsync(Message(probe, AtSpiBridge.BusService, AtSpiBridge.BusPath, "org.a11y.Bus", "GetAddress"), static (m, _) => m.GetBodyReader().ReadString());
                }
                catch (DBusErrorReplyException)
                {
                    await Task.Delay(100);
                }
            }
            Assert.True(address != null, "the accessibility bus did not start");

            using var sessionBus = new DesktopSessionBus(session.Address);
            using var bridge = new AtSpiBridge();
            Assert.True(await bridge.StartAsync(sessionBus), string.Join("\n", log.Lines.Select(l => l.Text)));
            // Connects to the address the launcher handed out, which is the accessibility bus; the
            // registry is asked there and not on the session bus.
            using var reader = new DBusConnection(address);
            await reader.ConnectAsync();
            var applications = await reader.CallMethodAsync(Message(reader, AtSpiBridge.Registry, AtSpiBridge.RootPath, "org.a11y.atspi.Accessible", "GetChildren"), static (m, _) =>
            {
                var body = m.GetBodyReader();
                var end = body.ReadArrayStart(DBusType.Struct);
                var found = new List<(string, string)>();
                while (body.HasNext(end))
                {
                    // D-Bus starts each struct on an 8-byte boundary, while the path before it may
                    // end anywhere. Without this step the second entry would be read from the
                    // padding.
                    body.AlignStruct();
                    found.Add((body.ReadString(), body.ReadObjectPathAsString()));
                }
                return found;
            });
            Assert.Contains((bridge.BusName!, AtSpiBridge.RootPath), applications);
        }
        finally
        {
            // The launcher starts the bus daemon as a child process, so the whole tree has to go.
            // Waiting for the exit comes before `session` is disposed, as that happens after this
            // block.
            launcher.Kill(entireProcessTree: true);
            await launcher.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Builds a call without arguments: a header with no signature and no body. It takes the
    /// connection as a parameter because the launcher test talks over two different ones.
    /// </summary>
    private static MessageBuffer Message(DBusConnection connection, string destination, string path, string iface, string member)
    {
        var w = connection.GetMessageWriter();
        w.WriteMethodCallHeader(destination: destination, path: path, @interface: iface, member: member);
        var message = w.CreateMessage();
        w.Dispose();
        return message;
    }

    /// <summary>
    /// This daemon has nobody behind the accessibility bus name. StartAsync must then report false
    /// and log the reason, not throw, and BusName must stay null.
    /// </summary>
    [Fact]
    public async Task Without_an_accessibility_bus_the_program_stays_off_it()
    {
        using var other = await PrivateBus.StartAsync("no-atspi");
        using var sessionBus = new DesktopSessionBus(other.Address);
        using var bridge = new AtSpiBridge();
        Assert.False(await bridge.StartAsync(sessionBus));
        Assert.Null(bridge.BusName);
        Assert.Contains(log.Lines, l => l.Text.StartsWith("Not on the accessibility bus: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// dbus-monitor on the bus with the rule; each StateChanged it prints (path, then the kind and
    /// whether the state is now set) goes to <see cref="states"/>.
    /// </summary>
    private Listener Listen(string address, string rule)
    {
        var info = new System.Diagnostics.ProcessStartInfo("dbus-monitor") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Each argument is passed on whole, so the quotes and commas inside the rule need no
        // escaping.
        foreach (var argument in new[] { "--address", address, rule }) info.ArgumentList.Add(argument);
        var monitor = System.Diagnostics.Process.Start(info)!;
        // These two hold the parser's place between callbacks. With no path it waits for a signal
        // header; with a path and no kind, for the string line; with both, for the first int32
        // line.
        string? path = null, kind = null;
        monitor.OutputDataReceived += (_, e) =>
        {
            // Data is null when the output ends; the empty text put in its place matches none of
            // the branches.
            var line = e.Data?.Trim() ?? "";
            if (line.StartsWith("signal ", StringComparison.Ordinal) && line.Contains("member=StateChanged", StringComparison.Ordinal))
            {
                // A header holding "path=/a/b; interface=" yields "/a/b". The next line, such as
                // string "focused", loses its first 8 characters and the closing quote, which
                // leaves the bare word as the kind.
                path = line.Split("path=")[1].Split(';')[0];
                kind = null;
            }
            else if (path != null && kind == null && line.StartsWith("string \"", StringComparison.Ordinal)) kind = line[8..^1];
            else if (path != null && kind != null && line.StartsWith("int32 ", StringComparison.Ordinal))
            {
                states.Add((path, kind, int.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture)));
                // Clearing the path makes the parser skip the signal's second int32 and the rest
                // of its body until the next header.
                path = null;
            }
        };
        monitor.BeginOutputReadLine();
        // Listening once it has heard a signal of the test's own.
        for (int i = 0; i < 50; i++)
        {
            var w = screenReader!.GetMessageWriter();
            // Uses the interface and member that the rule asks for, so the monitor prints it like
            // a real change. The body must follow the signature in order: a string, two integers,
            // a variant and a dictionary, here empty.
            w.WriteSignalHeader(destination: null, path: "/probe", @interface: "org.a11y.atspi.Event.Object", member: "StateChanged", signature: "siiva{sv}");
            w.WriteString("probe");
            w.WriteInt32(1);
            w.WriteInt32(0);
            w.WriteVariantInt32(0);
            w.WriteDictionaryEnd(w.WriteDictionaryStart());
            screenReader.TrySendMessage(w.CreateMessage());
            w.Dispose();
            // Each round waits up to 200 ms for the probe to come back through the monitor, so 50
            // rounds allow about ten seconds for it to start.
            if (states.TryTake(out var heard, TimeSpan.FromMilliseconds(200)) && heard.Path == "/probe")
            {
                // Drains records until 200 ms pass in silence, so that a late probe is not taken
                // for a focus change by the test.
                while (states.TryTake(out _, TimeSpan.FromMilliseconds(200))) { }
                return new Listener(monitor);
            }
        }
        // Killed here because Assert.Fail throws, and the caller then gets no Listener to dispose.
        monitor.Kill();
        Assert.Fail("dbus-monitor did not start listening");
        return new Listener(monitor);
    }

    /// <summary>
    /// Owns the monitor process. The test declares it last and so disposes it first, while the bus
    /// is still up.
    /// </summary>
    private sealed class Listener(System.Diagnostics.Process monitor) : IDisposable
    {
        public void Dispose()
        {
            if (!monitor.HasExited) monitor.Kill();
            // Without a timeout this also waits until the redirected output has been handled, so
            // no callback adds to `states` after the test class has disposed it.
            monitor.WaitForExit();
            monitor.Dispose();
        }
    }

    /// <summary>Runs engine frames without leaving the engine's main-thread context on the test's thread.</summary>
    private static void Frame(Action frames)
    {
        // The context is cleared in a finally block so that a failed assertion inside the frames
        // does not leave it set either.
        try
        {
            frames();
        }
        finally
        {
            // The test's awaits on the bus would otherwise wait for frames that nobody runs.
            SynchronizationContext.SetSynchronizationContext(null);
        }
    }

    // The writer is a struct: what a body writes must reach the caller's copy.
    private delegate void BodyWriter(ref MessageWriter writer);

    /// <summary>
    /// Asks three separate questions about one object: the name is a property, the role number and
    /// role name are methods. For a path without an object the first call throws
    /// DBusErrorReplyException, which the focus test relies on.
    /// </summary>
    private async Task<(string Name, uint Role, string RoleName)> Describe(AtSpiBridge bridge, string path)
    {
        // Properties.Get takes the interface and the property as two strings and wraps its answer
        // in a variant, which has to be opened before the string can be read.
        string name = await Call(bridge, path, "org.freedesktop.DBus.Properties", "Get", "ss", static (m, _) => m.GetBodyReader().ReadVariantValue().GetString(),
            static (ref MessageWriter w) =>
            {
                w.WriteString("org.a11y.atspi.Accessible");
                w.WriteString("Name");
            });
        uint role = await Call(bridge, path, "GetRole", "u", static (m, _) => m.GetBodyReader().ReadUInt32());
        string roleName = await Call(bridge, path, "GetRoleName", "s", static (m, _) => m.GetBodyReader().ReadString());
        return (name, role, roleName);
    }

    private Task<string[]> Children(AtSpiBridge bridge, string path) =>
        Call(bridge, path, "GetChildren", "a(so)", static (m, _) =>
        {
            var reader = m.GetBodyReader();
            var end = reader.ReadArrayStart(DBusType.Struct);
            var paths = new List<string>();
            while (reader.HasNext(end))
            {
                reader.AlignStruct();
                // The bus name comes before the path in each entry. It is read and dropped because
                // the reader can reach the path just by passing over it.
                reader.ReadString();
                paths.Add(reader.ReadObjectPathAsString());
            }
            return paths.ToArray();
        });

    /// <summary>
    /// For methods without arguments on the Accessible interface. The fourth parameter is
    /// discarded: it shows the reply's type at the call site and is not sent, so a wrong value
    /// there changes nothing.
    /// </summary>
    private Task<T> Call<T>(AtSpiBridge bridge, string path, string member, string _, MessageValueReader<T> read) =>
        Call(bridge, path, "org.a11y.atspi.Accessible", member, null, read, null);

    /// <summary>
    /// Here `signature` describes the arguments and must match what `body` writes; both are null
    /// for a call without any. A missing reply ends in a TimeoutException after ten seconds instead
    /// of a hanging test.
    /// </summary>
    private async Task<T> Call<T>(AtSpiBridge bridge, string path, string iface, string member, string? signature, MessageValueReader<T> read, BodyWriter? body)
    {
        // Disposed by hand further down, since a variable declared with `using` cannot be passed
        // by ref to the body writer.
        var w = screenReader!.GetMessageWriter();
        w.WriteMethodCallHeader(destination: bridge.BusName, path: path, @interface: iface, member: member, signature: signature);
        body?.Invoke(ref w);
        var message = w.CreateMessage();
        w.Dispose();
        return await screenReader.CallMethodAsync(message, read).WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Both anchors sit at the parent's centre, so `position` is the offset from there. At 120
    /// high, controls placed at 700, 300 and -300 do not overlap.
    /// </summary>
    private static GameObject Element(GameObject parent, string name, Vector2 position)
    {
        var go = GameObject.CreateUI(name, parent.Transform);
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(400, 120);
        return go;
    }

    /// <summary>
    /// The text sits on a child object of its own. It is returned so that the input field can take
    /// it as its placeholder or text; AddButton has no use for it.
    /// </summary>
    private static Text Label(GameObject parent, string content)
    {
        var go = GameObject.CreateUI("Text", parent.Transform);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(400, 120);
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.RaycastTarget = false;
        return text;
    }

    private static void AddButton(GameObject parent, string name, Vector2 position, string? label)
    {
        var go = Element(parent, name, position);
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        if (label != null) Label(go, label);
    }

    /// <summary>org.a11y.Bus: hands out the accessibility bus's address.</summary>
    private sealed class FakeBusService(string address) : IPathMethodHandler
    {
        public string Path => AtSpiBridge.BusPath;
        public bool HandlesChildPaths => false;

        /// <summary>
        /// Answers GetAddress with the address of the very daemon it is served on, which sends the
        /// bridge back to the same bus for its second connection.
        /// </summary>
        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.Request.MemberAsString != "GetAddress")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            using var writer = context.CreateReplyWriter("s");
            writer.WriteString(address);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>The desktop's registry: takes the application's root into its tree and answers with the desktop object.</summary>
    private sealed class FakeRegistry(DBusConnection connection, ConcurrentQueue<(string, string)> embedded) : IPathMethodHandler
    {
        public string Path => AtSpiBridge.RootPath;
        public bool HandlesChildPaths => false;

        /// <summary>
        /// Embed carries one struct, the application's bus name and root path, and is answered with
        /// a struct of the same shape that names this registry. Other calls get an unknown-method
        /// error.
        /// </summary>
        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.Request.InterfaceAsString != "org.a11y.atspi.Socket" || context.Request.MemberAsString != "Embed")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            var reader = context.Request.GetBodyReader();
            reader.AlignStruct();
            // Arguments are evaluated from left to right, so the name is read before the path, as
            // they lie in the message.
            embedded.Enqueue((reader.ReadString(), reader.ReadObjectPathAsString()));
            using var writer = context.CreateReplyWriter("(so)");
            writer.WriteStructureStart();
            writer.WriteString(connection.UniqueName!);
            writer.WriteObjectPath(AtSpiBridge.RootPath);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }
}
