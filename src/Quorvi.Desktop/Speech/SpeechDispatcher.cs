using System.ComponentModel;
using System.Diagnostics;
using Quorvi.App.Platform.Speech;
using Quorvi.Desktop.Sharing;
using Quorvi.Engine;
using Tmds.DBus.Protocol;

namespace Quorvi.Desktop.Speech;

/// <summary>
/// Speech through the desktop's speech-dispatcher, one spd-say call after another so that
/// announcements are said in the order they were made. Without the program it logs one line
/// and stays silent from then on.
/// </summary>
public sealed class SpeechDispatcher : ISpeech
{
    public const string Program = "spd-say";
    public const string Unavailable = "Spoken announcements are unavailable: ";

    private readonly string program;
    private readonly IAccessibilityStatus accessibility;
    private Task speaking = Task.CompletedTask;
    private bool unavailable;

    /// <param name="program">The spd-say program; found on PATH by default.</param>
    public SpeechDispatcher(IAccessibilityStatus accessibility, string program = Program)
    {
        this.accessibility = accessibility;
        this.program = program;
    }

    public bool AssistiveTechnologiesOn => accessibility.IsOn;

    /// <summary>Completes when every announcement asked for so far has been handed over (or given up).</summary>
    public Task Pending => speaking;

    public void Speak(string text, string language) => speaking = Say(speaking, text, language);

    private async Task Say(Task previous, string text, string language)
    {
        await previous.ConfigureAwait(false);
        if (unavailable) return;
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // "--" ends the options: a message that begins with a dash is still said, not read as an option.
        foreach (var argument in new[] { "--language", language, "--", text }) info.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(info)!;
            var error = process.StandardError.ReadToEndAsync();
            await process.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode != 0) GiveUp($"{program} exited with {process.ExitCode}: {(await error.ConfigureAwait(false)).Trim()}");
        }
        catch (Win32Exception e)
        {
            GiveUp($"{program} cannot be started: {e.Message}");
        }
    }

    private void GiveUp(string reason)
    {
        unavailable = true;
        Log.Info(Unavailable + reason);
    }
}

/// <summary>Whether the desktop's assistive technologies are switched on.</summary>
public interface IAccessibilityStatus
{
    bool IsOn { get; }
}

/// <summary>
/// The desktop's accessibility switch as the AT-SPI bus service publishes it (org.a11y.Status:
/// IsEnabled, or ScreenReaderEnabled), read once when the program starts; off when nobody answers.
/// </summary>
public sealed class DBusAccessibilityStatus : IAccessibilityStatus
{
    public const string Service = "org.a11y.Bus";
    public const string ObjectPath = "/org/a11y/bus";
    public const string Interface = "org.a11y.Status";

    private readonly DesktopSessionBus bus;
    private volatile bool on;

    public DBusAccessibilityStatus(DesktopSessionBus bus)
    {
        this.bus = bus;
        Reading = Read();
    }

    public bool IsOn => on;

    /// <summary>Completes once the bus has answered (or could not).</summary>
    public Task Reading { get; }

    private async Task Read()
    {
        var connection = await bus.ConnectAsync().ConfigureAwait(false);
        if (connection == null) return;
        foreach (var property in new[] { "IsEnabled", "ScreenReaderEnabled" })
        {
            try
            {
                if (await connection.CallMethodAsync(Get(connection, property), static (m, _) => m.GetBodyReader().ReadVariantValue().GetBool()).ConfigureAwait(false))
                {
                    on = true;
                    Log.Info("The desktop's accessibility is on: announcements are spoken");
                    return;
                }
            }
            catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or InvalidOperationException)
            {
                // No AT-SPI bus on this desktop, or a property it does not have: accessibility counts as off.
                return;
            }
        }
    }

    private static MessageBuffer Get(DBusConnection connection, string property)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: "org.freedesktop.DBus.Properties", member: "Get", signature: "ss");
        writer.WriteString(Interface);
        writer.WriteString(property);
        return writer.CreateMessage();
    }
}
