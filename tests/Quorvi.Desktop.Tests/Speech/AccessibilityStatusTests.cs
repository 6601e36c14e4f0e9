using System.Diagnostics;
using Quorvi.Desktop.Sharing;
using Quorvi.Desktop.Speech;
using Quorvi.Engine;
using Tmds.DBus.Protocol;

namespace Quorvi.Desktop.Tests.Speech;

/// <summary>The desktop's accessibility switch read from a private dbus-daemon where the test plays the AT-SPI bus service.</summary>
public sealed class AccessibilityStatusTests : IAsyncLifetime, IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvi-a11y-bus-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = Log.Capture();
    private Process? daemon;
    private DBusConnection? serviceConnection;
    private string address = "";

    public async Task InitializeAsync()
    {
        Log.ConsoleEnabled = false;
        Directory.CreateDirectory(folder);
        // No service folders: nothing the machine has installed is started by a call.
        var config = Path.Combine(folder, "bus.conf");
        File.WriteAllText(config, """
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:tmpdir=/tmp</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var info = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { "--config-file=" + config, "--nofork", "--print-address=1", "--address=unix:path=" + Path.Combine(folder, "bus") })
            info.ArgumentList.Add(argument);
        daemon = Process.Start(info)!;
        address = (await daemon.StandardOutput.ReadLineAsync())!.Trim();
        serviceConnection = new DBusConnection(address);
        await serviceConnection.ConnectAsync();
    }

    public Task DisposeAsync() => Task.CompletedTask;

    public void Dispose()
    {
        log.Dispose();
        serviceConnection?.Dispose();
        if (daemon is { HasExited: false })
        {
            daemon.Kill();
            daemon.WaitForExit();
        }
        daemon?.Dispose();
        Directory.Delete(folder, recursive: true);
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
        if (enabled is { } e && screenReader is { } s)
        {
            serviceConnection!.AddMethodHandler(new FakeStatus(new() { ["IsEnabled"] = e, ["ScreenReaderEnabled"] = s }));
            await serviceConnection.RequestNameAsync(DBusAccessibilityStatus.Service, RequestNameOptions.Default);
        }
        using var bus = new DesktopSessionBus(address);
        var status = new DBusAccessibilityStatus(bus);
        await status.Reading.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(on, status.IsOn);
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
            if (request.InterfaceAsString != "org.freedesktop.DBus.Properties" || request.MemberAsString != "Get"
                || reader.ReadString() != DBusAccessibilityStatus.Interface || !properties.TryGetValue(reader.ReadString(), out var value))
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            using var writer = context.CreateReplyWriter("v");
            writer.WriteVariantBool(value);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }
}
