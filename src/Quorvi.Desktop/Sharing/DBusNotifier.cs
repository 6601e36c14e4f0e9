using Quorvi.Engine;
using Tmds.DBus.Protocol;

namespace Quorvi.Desktop.Sharing;

/// <summary>Desktop notifications of the app.</summary>
public interface IDesktopNotifier
{
    /// <summary>Shows a notification in place of the previous one; returns at once.</summary>
    void Notify(string title, string body);
}

/// <summary>
/// Notifications through org.freedesktop.Notifications: each one replaces the app's previous one
/// (its id is passed back), carries the app icon, and its default action (a click) calls
/// <see cref="Activated"/> on the thread that created the notifier. Without a notification
/// service it logs one line and does nothing from then on.
/// </summary>
public sealed class DBusNotifier : IDesktopNotifier
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string AppName = "Quorvi";
    public const string DefaultAction = "default";
    public const string Unavailable = "Desktop notifications are unavailable: ";

    private readonly DesktopSessionBus bus;
    private readonly string? iconUri;
    private readonly SynchronizationContext? context = SynchronizationContext.Current;
    // Notifications go out one after another, so each knows the id it replaces.
    private Task sending = Task.CompletedTask;
    private Task<bool>? watching;
    private uint lastId;
    private bool unavailable;

    /// <param name="iconPath">The app icon file; none when null.</param>
    public DBusNotifier(DesktopSessionBus bus, string? iconPath)
    {
        this.bus = bus;
        iconUri = iconPath != null ? new Uri(Path.GetFullPath(iconPath)).AbsoluteUri : null;
    }

    /// <summary>The user clicked the app's current notification.</summary>
    public event Action? Activated;

    /// <summary>The last notification's id; 0 before the first was shown.</summary>
    public uint LastId => Volatile.Read(ref lastId);

    /// <summary>Completes when every notification asked for so far has been handed over (or given up).</summary>
    public Task Pending => sending;

    public void Notify(string title, string body)
    {
        sending = Send(sending, title, body);
    }

    private async Task Send(Task previous, string title, string body)
    {
        await previous.ConfigureAwait(false);
        if (unavailable)
        {
            return;
        }
        var connection = await bus.ConnectAsync().ConfigureAwait(false);
        if (connection == null)
        {
            GiveUp(bus.Failure ?? "no session bus");
            return;
        }
        watching ??= Watch(connection);
        await watching.ConfigureAwait(false);
        try
        {
            uint id = await connection.CallMethodAsync(Message(connection, title, body), static (m, _) => m.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
            Volatile.Write(ref lastId, id);
        }
        catch (DBusErrorReplyException e)
        {
            GiveUp(e.ErrorName + ": " + e.ErrorMessage);
        }
        catch (Exception e) when (e is DBusConnectionException or ObjectDisposedException)
        {
            GiveUp(e.Message);
        }
    }

    private void GiveUp(string reason)
    {
        unavailable = true;
        Log.Info(Unavailable + reason);
    }

    private MessageBuffer Message(DBusConnection connection, string title, string body)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(AppName);
        writer.WriteUInt32(LastId);
        writer.WriteString(iconUri ?? "");
        writer.WriteString(title);
        writer.WriteString(body);
        var actions = writer.WriteArrayStart(DBusType.String);
        writer.WriteString(DefaultAction);
        writer.WriteString("Open " + AppName);
        writer.WriteArrayEnd(actions);
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(1);
        if (iconUri != null)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("image-path");
            writer.WriteVariantString(iconUri);
        }
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private async Task<bool> Watch(DBusConnection connection)
    {
        try
        {
            await connection.WatchSignalAsync(
                sender: null, path: ObjectPath, @interface: Service, signal: "ActionInvoked",
                reader: static (m, _) =>
                {
                    var reader = m.GetBodyReader();
                    return (Id: reader.ReadUInt32(), Action: reader.ReadString());
                },
                handler: (Notification<(uint Id, string Action)> signal) =>
                {
                    if (signal.HasValue && signal.Value.Id == LastId && signal.Value.Action == DefaultAction)
                    {
                        Raise();
                    }
                },
                flags: ObserverFlags.None, emitOnCapturedContext: false, state: null).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException)
        {
            Log.Info("Clicks on desktop notifications are not followed: " + e.Message);
            return false;
        }
    }

    private void Raise()
    {
        if (context != null)
        {
            context.Post(static state => ((DBusNotifier)state!).Activated?.Invoke(), this);
        }
        else
        {
            Activated?.Invoke();
        }
    }
}
