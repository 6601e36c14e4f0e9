/*
 * Joins the accessibility bus, answers requests about a tree of at most three objects, and
 * announces focus changes. StartAsync gets the bus address from the session bus, connects,
 * registers this object as handler and stores the connection that signals need. Track, called by
 * the program, then replaces the stored focus and sends signals, while HandleMethodAsync, called
 * by the connection, has Node turn the requested path into a NodeInfo and writes the reply from
 * it. No tree is kept: application, window and control are built per request from the one stored
 * focus, which both sides reach under the same lock.
 */
using System.Text;
using Quorvi.Desktop.Sharing;
using Quorvi.Engine;
using Tmds.DBus.Protocol;

namespace Quorvi.Desktop.Accessibility;

/// <summary>
/// The program on the desktop's accessibility bus (AT-SPI), so a screen reader can follow the
/// keyboard: an application object with one window whose child is the focused control, with
/// its name and role, and a "focused" state change sent each time the focus moves. Only that
/// much of the interface is offered: the program draws its own controls, so the rest of the
/// tree (every label, positions on the screen, text and actions) is not exposed.
/// </summary>
public sealed class AtSpiBridge : IPathMethodHandler, IDisposable
{
    /// <summary>
    /// This name and BusPath are used on the session bus, only to ask for the address of the
    /// accessibility bus. Registry is called on that second bus, once connected.
    /// </summary>
    public const string BusService = "org.a11y.Bus";
    public const string BusPath = "/org/a11y/bus";
    public const string Registry = "org.a11y.atspi.Registry";
    /// <summary>
    /// Used in two ways: as the path of this program's own application object, and as the path on
    /// the registry that the Embed call goes to.
    /// </summary>
    public const string RootPath = "/org/a11y/atspi/accessible/root";
    public const string WindowPath = "/org/a11y/atspi/accessible/window";
    private const string Prefix = "/org/a11y/atspi/accessible";
    private const string NullPath = "/org/a11y/atspi/null";
    private const string AccessibleInterface = "org.a11y.atspi.Accessible";
    private const string ApplicationInterface = "org.a11y.atspi.Application";

    // State bits (the bus's state list).
    private const int Active = 1, Editable = 7, Enabled = 8, Focusable = 11, Focused = 12, Sensitive = 24, Showing = 25, SingleLine = 26, Visible = 30;

    /// <summary>
    /// Held for each read and write of focus, for raising serial, and whenever connection or
    /// desktop is replaced. It is kept only for short copies and swaps, not while replies or
    /// signals are written.
    /// </summary>
    private readonly object gate = new();
    private DBusConnection? connection;
    /// <summary>
    /// The object the registry returned from Embed. WriteReference gives it out wherever a path is
    /// null, as it is for the root's parent.
    /// </summary>
    private (string Name, string Path) desktop = ("", NullPath);
    /// <summary>
    /// Null while no control has the focus; the window then reports no children.
    /// </summary>
    private (string Path, AccessibleDescription What)? focus;
    /// <summary>
    /// Number of the last focus object made. It only goes up, so a path such as .../f3 does not
    /// come back for another control while this bridge lives.
    /// </summary>
    private int serial;
    /// <summary>
    /// Set from the bus by writing the application's Id property, and given back when that property
    /// is read; 0 until then.
    /// </summary>
    private int applicationId;

    /// <summary>The name the program has on the accessibility bus once started.</summary>
    public string? BusName => connection?.UniqueName;

    /// <summary>The focused control as the bus shows it now: its object path and description.</summary>
    public (string Path, AccessibleDescription What)? Focus
    {
        get
        {
            // The value is a path and a description together, too large to be read in one step.
            // The lock keeps a reader from getting the path of one focus with the description of
            // another.
            lock (gate) return focus;
        }
    }

    /// <summary>
    /// The common parent of the root, window and focus paths. No object sits at this path itself,
    /// so a request for it gets the unknown object error.
    /// </summary>
    public string Path => Prefix;

    /// <summary>
    /// Lets this one handler receive calls for the paths below Path. Focus objects come and go with
    /// new numbers, so they are not registered one by one; Node decides which paths exist.
    /// </summary>
    public bool HandlesChildPaths => true;

    /// <summary>
    /// Finds the accessibility bus through the session bus, offers the objects there and embeds
    /// the application in the desktop's tree; false (logged) when there is no such bus.
    /// </summary>
    public async Task<bool> StartAsync(DesktopSessionBus sessionBus)
    {
        var session = await sessionBus.ConnectAsync().ConfigureAwait(false);
        if (session == null) return false;
        DBusConnection? a11y = null;
        try
        {
            string address = await session.CallMethodAsync(GetAddress(session), static (m, _) => m.GetBodyReader().ReadString()).ConfigureAwait(false);
            a11y = new DBusConnection(address);
            await a11y.ConnectAsync().ConfigureAwait(false);
            // The handler goes in before Embed, because the registry may ask about the root object
            // as soon as it learns of it. Embed in turn needs the connection made, since it sends
            // the unique name the bus gave out.
            a11y.AddMethodHandler(this);
            var embedded = await a11y.CallMethodAsync(Embed(a11y), static (m, _) =>
            {
                var reader = m.GetBodyReader();
                // The reply is one struct of name and path. D-Bus starts structs on an 8-byte
                // boundary, so the reader is aligned before the first field is read.
                reader.AlignStruct();
                return (reader.ReadString(), reader.ReadObjectPathAsString());
            }).ConfigureAwait(false);
            // Only from here on does Track send signals, since it returns early while connection
            // is null.
            lock (gate)
            {
                desktop = embedded;
                connection = a11y;
            }
            Log.Info("On the accessibility bus: the focused control is shown to screen readers");
            // Not awaited: the task lasts as long as the connection does, and StartAsync has to
            // return before that.
            _ = WatchDisconnect(a11y);
            return true;
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or InvalidOperationException or IOException)
        {
            // When an awaited call fails, the connection is not yet in the field, so Dispose could
            // not reach it and it is released here. It is null if the address request itself
            // failed.
            a11y?.Dispose();
            Log.Info("Not on the accessibility bus: " + e.Message);
            return false;
        }
    }

    private async Task WatchDisconnect(DBusConnection a11y)
    {
        var reason = await a11y.DisconnectedAsync().ConfigureAwait(false);
        lock (gate)
        {
            // Clears the field only if it still holds the connection that ended. After Dispose, or
            // after a later start stored another one, there is nothing to clear and nothing is
            // logged.
            if (connection != a11y) return;
            connection = null;
        }
        Log.Info("Off the accessibility bus: " + (reason?.Message ?? "the bus closed the connection"));
    }

    /// <summary>Called on the main thread each frame: tells the bus when the focus moved.</summary>
    public void Track(AccessibleDescription? now)
    {
        (string Path, AccessibleDescription What)? before;
        lock (gate)
        {
            before = focus;
            // Records compare by value, so calling this each frame costs no signals while name,
            // role and description stay the same. Typing does count as a change: a field going
            // from "A" to "AB" has a new description, so f1 is replaced by f2 and both signals are
            // sent for f2. Two nulls are equal as well.
            if (before?.What == now) return;
            // A new object for each focus: a reader's cache of the last one stays right.
            focus = now is null ? null : ($"{Prefix}/f{++serial}", now);
        }
        // The new focus is already stored at this point, so requests find it even if no signal
        // could be sent for it.
        if (connection is not { } bus) return;
        // The old object is reported as unfocused before the new one as focused, so a listener
        // does not see two focused controls at once. Node no longer knows the old path by now; the
        // signal needs only the path text.
        if (before is { } old) SendFocused(bus, old.Path, false);
        if (Focus is { } current)
        {
            SendFocused(bus, current.Path, true);
            SendFocusEvent(bus, current.Path);
        }
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        string path = request.PathAsString ?? "";
        // One snapshot serves the whole request, so a focus change during the reply cannot mix two
        // controls. A path from an earlier focus yields null and is answered with an error.
        var node = Node(path);
        if (node is null)
        {
            context.ReplyError("org.freedesktop.DBus.Error.UnknownObject", "no object at " + path);
            return ValueTask.CompletedTask;
        }
        if (context.IsDBusIntrospectRequest)
        {
            context.ReplyIntrospectXml([Encoding.UTF8.GetBytes(AccessibleXml)], Array.Empty<string>());
            return ValueTask.CompletedTask;
        }
        string member = request.MemberAsString ?? "";
        if (request.InterfaceAsString == "org.freedesktop.DBus.Properties")
        {
            // The body is read in order: interface, then property name, then for Set the new
            // value. The name is therefore read only inside the branch that needs it, and in the
            // Set test only after member and interface have matched. Id is the one property that
            // can be set; other Set calls get the unknown method error.
            var reader = request.GetBodyReader();
            string iface = reader.ReadString();
            if (member == "Get") ReplyProperty(context, node.Value, iface, reader.ReadString());
            else if (member == "GetAll") ReplyAll(context, node.Value, iface);
            else if (member == "Set" && iface == ApplicationInterface && reader.ReadString() == "Id")
            {
                applicationId = reader.ReadVariantValue().GetInt32();
                context.Reply(context.CreateReplyWriter(null).CreateMessage());
            }
            else context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        // From here the member name alone picks the answer; the interface of the request is not
        // compared.
        switch (member)
        {
            case "GetRole":
                {
                    var w = context.CreateReplyWriter("u");
                    w.WriteUInt32((uint)node.Value.Role);
                    context.Reply(w.CreateMessage());
                    w.Dispose();
                    break;
                }
            case "GetRoleName" or "GetLocalizedRoleName":
                ReplyString(context, RoleName(node.Value.Role));
                break;
            case "GetState":
                {
                    var w = context.CreateReplyWriter("au");
                    w.WriteArray(node.Value.States);
                    context.Reply(w.CreateMessage());
                    w.Dispose();
                    break;
                }
            case "GetChildren":
                {
                    var w = context.CreateReplyWriter("a(so)");
                    var array = w.WriteArrayStart(DBusType.Struct);
                    foreach (var child in node.Value.Children) WriteReference(ref w, child);
                    w.WriteArrayEnd(array);
                    context.Reply(w.CreateMessage());
                    w.Dispose();
                    break;
                }
            case "GetChildAtIndex":
                {
                    int index = request.GetBodyReader().ReadInt32();
                    var w = context.CreateReplyWriter("(so)");
                    WriteReference(ref w, index >= 0 && index < node.Value.Children.Length ? node.Value.Children[index] : null);
                    context.Reply(w.CreateMessage());
                    w.Dispose();
                    break;
                }
            case "GetIndexInParent":
                {
                    var w = context.CreateReplyWriter("i");
                    // The root answers -1, as its parent lies outside this program. The window and
                    // the focused control are each the only child of their parent, so their index
                    // is 0.
                    w.WriteInt32(path == RootPath ? -1 : 0);
                    context.Reply(w.CreateMessage());
                    w.Dispose();
                    break;
                }
            case "GetApplication":
                {
                    var w = context.CreateReplyWriter("(so)");
                    WriteReference(ref w, RootPath);
                    context.Reply(w.CreateMessage());
                    w.Dispose();
                    break;
                }
            case "GetInterfaces":
                {
                    var w = context.CreateReplyWriter("as");
                    w.WriteArray(path == RootPath ? [AccessibleInterface, ApplicationInterface] : new[] { AccessibleInterface });
                    context.Reply(w.CreateMessage());
                    w.Dispose();
                    break;
                }
            case "GetAttributes":
                {
                    var w = context.CreateReplyWriter("a{ss}");
                    var dict = w.WriteDictionaryStart();
                    w.WriteDictionaryEntryStart();
                    w.WriteString("toolkit");
                    w.WriteString("Quorvi");
                    w.WriteDictionaryEnd(dict);
                    context.Reply(w.CreateMessage());
                    w.Dispose();
                    break;
                }
            case "GetRelationSet":
                {
                    var w = context.CreateReplyWriter("a(ua(so))");
                    // Starting and ending the array with nothing between writes an empty one, so
                    // the body still matches the signature.
                    w.WriteArrayEnd(w.WriteArrayStart(DBusType.Struct));
                    context.Reply(w.CreateMessage());
                    w.Dispose();
                    break;
                }
            case "GetLocale":
                ReplyString(context, "");
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// What one reply needs to know about an object. Parent is null only for the root, Children
    /// holds object paths, and States holds two 32-bit words: state n below 32 is bit n of the
    /// first, and later states go in the second.
    /// </summary>
    private readonly record struct NodeInfo(string Name, string Description, AtSpiRole Role, string? Parent, string[] Children, uint[] States);

    /// <summary>
    /// Copies the focus under the lock, then builds the answer outside it. With the focus on f2,
    /// the paths of the root, the window and f2 give a node, while f1 gives null.
    /// </summary>
    private NodeInfo? Node(string path)
    {
        (string Path, AccessibleDescription What)? current;
        lock (gate) current = focus;
        const uint shown = (1u << Enabled) | (1u << Sensitive) | (1u << Showing) | (1u << Visible);
        if (path == RootPath) return new NodeInfo("Quorvi", "", AtSpiRole.Application, null, [WindowPath], [0u, 0u]);
        if (path == WindowPath)
        {
            return new NodeInfo("Quorvi", "", AtSpiRole.Frame, RootPath, current is { } c ? [c.Path] : [], [shown | (1u << Active), 0u]);
        }
        if (current is { } f && f.Path == path)
        {
            // Enabled, sensitive, showing and visible make 0x43000100; focusable and focused raise
            // it to 0x43001900. A text field adds editable and single line, giving 0x47001980. The
            // states used here are all below 32, so the second word stays 0.
            uint states = shown | (1u << Focusable) | (1u << Focused);
            if (f.What.Role == AtSpiRole.Entry) states |= (1u << Editable) | (1u << SingleLine);
            return new NodeInfo(f.What.Name, f.What.Description, f.What.Role, WindowPath, [], [states, 0u]);
        }
        return null;
    }

    private void ReplyProperty(MethodContext context, NodeInfo node, string iface, string name)
    {
        var w = context.CreateReplyWriter("v");
        try
        {
            // WriteProperty writes nothing when it returns false, so an error can still be sent in
            // place of the value. The writer is released on both ways out.
            if (WriteProperty(ref w, node, iface, name)) context.Reply(w.CreateMessage());
            else context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"no property {iface}.{name}");
        }
        finally
        {
            w.Dispose();
        }
    }

    private void ReplyAll(MethodContext context, NodeInfo node, string iface)
    {
        var w = context.CreateReplyWriter("a{sv}");
        var dict = w.WriteDictionaryStart();
        // Each name needs a case in WriteProperty under the same interface: the key is already
        // written when that is called, and its result is not looked at.
        string[] names = iface == ApplicationInterface ? ["ToolkitName", "Version", "AtspiVersion", "Id"] : ["Name", "Description", "Parent", "ChildCount", "Locale", "AccessibleId"];
        foreach (var name in names)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString(name);
            WriteProperty(ref w, node, iface, name);
        }
        w.WriteDictionaryEnd(dict);
        context.Reply(w.CreateMessage());
        w.Dispose();
    }

    private bool WriteProperty(ref MessageWriter w, NodeInfo node, string iface, string name)
    {
        switch (iface, name)
        {
            case (AccessibleInterface, "Name"): w.WriteVariantString(node.Name); return true;
            case (AccessibleInterface, "Description"): w.WriteVariantString(node.Description); return true;
            case (AccessibleInterface, "Locale"): w.WriteVariantString(""); return true;
            case (AccessibleInterface, "AccessibleId"): w.WriteVariantString(""); return true;
            case (AccessibleInterface, "ChildCount"): w.WriteVariantInt32(node.Children.Length); return true;
            case (AccessibleInterface, "Parent"):
                // A variant is its signature followed by the value. The struct is written by hand
                // here, so its signature has to come first.
                w.WriteSignature("(so)");
                WriteReference(ref w, node.Parent);
                return true;
            case (ApplicationInterface, "ToolkitName"): w.WriteVariantString("Quorvi"); return true;
            case (ApplicationInterface, "Version"): w.WriteVariantString("1.0"); return true;
            case (ApplicationInterface, "AtspiVersion"): w.WriteVariantString("2.1"); return true;
            case (ApplicationInterface, "Id"): w.WriteVariantInt32(applicationId); return true;
            default: return false;
        }
    }

    /// <summary>An object reference: this program's bus name and a path; the desktop for the root's parent. (The writer is a struct: by reference.)</summary>
    private void WriteReference(ref MessageWriter w, string? path)
    {
        w.WriteStructureStart();
        if (path is null)
        {
            w.WriteString(desktop.Name);
            w.WriteObjectPath(desktop.Path);
            return;
        }
        w.WriteString(connection?.UniqueName ?? "");
        w.WriteObjectPath(path);
    }

    private static void ReplyString(MethodContext context, string value)
    {
        var w = context.CreateReplyWriter("s");
        w.WriteString(value);
        context.Reply(w.CreateMessage());
        w.Dispose();
    }

    /// <summary>
    /// Serves both the plain and the localized role name, so the two are the same. A role added to
    /// AtSpiRole reads as "unknown" until it has a line here.
    /// </summary>
    public static string RoleName(AtSpiRole role) => role switch
    {
        AtSpiRole.Application => "application",
        AtSpiRole.Frame => "frame",
        AtSpiRole.PushButton => "push button",
        AtSpiRole.Entry => "entry",
        _ => "unknown",
    };

    private static void SendFocused(DBusConnection bus, string path, bool focused)
    {
        var w = bus.GetMessageWriter();
        // The writes below must follow this signature in type and order: a string, two integers, a
        // variant and a dictionary, which is left empty. The first integer carries the new state,
        // 1 for gained and 0 for lost.
        w.WriteSignalHeader(destination: null, path: path, @interface: "org.a11y.atspi.Event.Object", member: "StateChanged", signature: "siiva{sv}");
        w.WriteString("focused");
        w.WriteInt32(focused ? 1 : 0);
        w.WriteInt32(0);
        w.WriteVariantInt32(0);
        w.WriteDictionaryEnd(w.WriteDictionaryStart());
        // The result is dropped: a signal that cannot be sent is neither repeated nor reported.
        bus.TrySendMessage(w.CreateMessage());
        w.Dispose();
    }

    /// <summary>
    /// A second signal for the same change, with the same body layout but on the Focus event
    /// interface. Track sends it only for the control that gained the focus, after its state
    /// change.
    /// </summary>
    private static void SendFocusEvent(DBusConnection bus, string path)
    {
        var w = bus.GetMessageWriter();
        w.WriteSignalHeader(destination: null, path: path, @interface: "org.a11y.atspi.Event.Focus", member: "Focus", signature: "siiva{sv}");
        w.WriteString("");
        w.WriteInt32(0);
        w.WriteInt32(0);
        w.WriteVariantInt32(0);
        w.WriteDictionaryEnd(w.WriteDictionaryStart());
        bus.TrySendMessage(w.CreateMessage());
        w.Dispose();
    }

    private static MessageBuffer GetAddress(DBusConnection session)
    {
        var w = session.GetMessageWriter();
        w.WriteMethodCallHeader(destination: BusService, path: BusPath, @interface: "org.a11y.Bus", member: "GetAddress");
        var message = w.CreateMessage();
        w.Dispose();
        return message;
    }

    private static MessageBuffer Embed(DBusConnection a11y)
    {
        var w = a11y.GetMessageWriter();
        w.WriteMethodCallHeader(destination: Registry, path: RootPath, @interface: "org.a11y.atspi.Socket", member: "Embed", signature: "(so)");
        w.WriteStructureStart();
        w.WriteString(a11y.UniqueName!);
        w.WriteObjectPath(RootPath);
        var message = w.CreateMessage();
        w.Dispose();
        return message;
    }

    /// <summary>
    /// Sent as the answer to introspection of any known object. It only describes: a method listed
    /// here works only if HandleMethodAsync has a case for it, and a property only if WriteProperty
    /// has one.
    /// </summary>
    private const string AccessibleXml = """
        <interface name="org.a11y.atspi.Accessible">
          <property name="Name" type="s" access="read"/>
          <property name="Description" type="s" access="read"/>
          <property name="Parent" type="(so)" access="read"/>
          <property name="ChildCount" type="i" access="read"/>
          <property name="Locale" type="s" access="read"/>
          <property name="AccessibleId" type="s" access="read"/>
          <method name="GetChildAtIndex"><arg direction="in" name="index" type="i"/><arg direction="out" type="(so)"/></method>
          <method name="GetChildren"><arg direction="out" type="a(so)"/></method>
          <method name="GetIndexInParent"><arg direction="out" type="i"/></method>
          <method name="GetRelationSet"><arg direction="out" type="a(ua(so))"/></method>
          <method name="GetRole"><arg direction="out" type="u"/></method>
          <method name="GetRoleName"><arg direction="out" type="s"/></method>
          <method name="GetLocalizedRoleName"><arg direction="out" type="s"/></method>
          <method name="GetState"><arg direction="out" type="au"/></method>
          <method name="GetAttributes"><arg direction="out" type="a{ss}"/></method>
          <method name="GetApplication"><arg direction="out" type="(so)"/></method>
          <method name="GetInterfaces"><arg direction="out" type="as"/></method>
        </interface>
        """;

    /// <summary>
    /// A second call finds no connection and does nothing. Track may still be called afterwards; it
    /// stores the focus but sends no signals.
    /// </summary>
    public void Dispose()
    {
        lock (gate)
        {
            connection?.Dispose();
            connection = null;
        }
    }
}
