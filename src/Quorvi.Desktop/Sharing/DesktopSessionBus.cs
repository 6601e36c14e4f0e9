using Tmds.DBus.Protocol;

namespace Quorvi.Desktop.Sharing;

/// <summary>
/// The user's D-Bus session bus, connected on first use; null when there is none (no address, or
/// the connection failed). One connection serves notifications and the file manager.
/// </summary>
public sealed class DesktopSessionBus : IDisposable
{
    private readonly string? address;
    private Task<DBusConnection?>? connecting;

    /// <param name="address">A bus address; DBUS_SESSION_BUS_ADDRESS when null.</param>
    public DesktopSessionBus(string? address = null)
    {
        this.address = address ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
    }

    /// <summary>Why the last connection attempt failed; null while none did.</summary>
    public string? Failure { get; private set; }

    public Task<DBusConnection?> ConnectAsync() => connecting ??= Connect();

    private async Task<DBusConnection?> Connect()
    {
        if (string.IsNullOrEmpty(address))
        {
            Failure = "no session bus (DBUS_SESSION_BUS_ADDRESS is not set)";
            return null;
        }
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            return connection;
        }
        catch (Exception e)
        {
            // Whatever stops the connection (no socket, refused, bad address) means there is no bus to use.
            connection.Dispose();
            Failure = "the session bus cannot be reached: " + e.Message;
            return null;
        }
    }

    public void Dispose()
    {
        if (connecting is { IsCompletedSuccessfully: true, Result: { } connection })
        {
            connection.Dispose();
        }
    }
}

/// <summary>Shows a file in the desktop's file manager.</summary>
public interface IFileManager
{
    /// <summary>Opens the file's folder with the file selected; false when no file manager answers.</summary>
    Task<bool> ShowItemAsync(string path);
}

/// <summary>The freedesktop file-manager interface (org.freedesktop.FileManager1.ShowItems).</summary>
public sealed class DBusFileManager(DesktopSessionBus bus) : IFileManager
{
    public const string Service = "org.freedesktop.FileManager1";
    public const string ObjectPath = "/org/freedesktop/FileManager1";

    public async Task<bool> ShowItemAsync(string path)
    {
        var connection = await bus.ConnectAsync().ConfigureAwait(false);
        if (connection == null)
        {
            return false;
        }
        try
        {
            await connection.CallMethodAsync(Message()).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException)
        {
            return false;
        }

        MessageBuffer Message()
        {
            using var writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "ShowItems", signature: "ass");
            var items = writer.WriteArrayStart(DBusType.String);
            writer.WriteString(new Uri(Path.GetFullPath(path)).AbsoluteUri);
            writer.WriteArrayEnd(items);
            writer.WriteString("");
            return writer.CreateMessage();
        }
    }
}
