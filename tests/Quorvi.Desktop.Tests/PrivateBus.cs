using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Quorvi.Desktop.Tests;

/// <summary>
/// A dbus-daemon of the test's own, in a folder of its own, with no service folders: the standard
/// session bus would start whatever the machine has installed (a notification daemon, the
/// accessibility bus) when a call names its service.
/// </summary>
internal sealed class PrivateBus : IDisposable
{
    private readonly Process daemon;

    private PrivateBus(string folder, Process daemon, string address)
    {
        Folder = folder;
        this.daemon = daemon;
        Address = address;
    }

    /// <summary>A folder the test may use; removed with the bus.</summary>
    public string Folder { get; }

    public string Address { get; }

    public static async Task<PrivateBus> StartAsync(string name)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"quorvi-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        // The listen element is required; the address given on the command line replaces it.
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
        var daemon = Process.Start(info)!;
        string address = (await daemon.StandardOutput.ReadLineAsync())!.Trim();
        return new PrivateBus(folder, daemon, address);
    }

    /// <summary>A connection of the test's own on the bus, to play a service.</summary>
    public async Task<DBusConnection> ConnectAsync()
    {
        var connection = new DBusConnection(Address);
        await connection.ConnectAsync();
        return connection;
    }

    public void Dispose()
    {
        if (!daemon.HasExited)
        {
            daemon.Kill();
            daemon.WaitForExit();
        }
        daemon.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
