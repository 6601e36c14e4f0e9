/*
 * Checks which command lines the speech dispatcher runs, and what it does when the program is
 * missing or fails. FakeProgram writes a shell script into the test's own folder, and the
 * dispatcher is given its path in place of the real program. Speak hands back nothing to wait for,
 * so each test that speaks awaits Pending before reading the files or the log.
 */
using Quorvi.Desktop.Sharing;
using Quorvi.Desktop.Speech;
using Quorvi.Engine;

namespace Quorvi.Desktop.Tests.Speech;

/// <summary>Announcements handed to a stand-in spd-say that writes down the arguments it was given.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SpeechDispatcherTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quorvi-speech-").FullName;
    private readonly LogCapture log = Log.Capture();

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private sealed class Accessibility(bool on) : IAccessibilityStatus
    {
        public bool IsOn => on;
    }

    private string FakeProgram(string body)
    {
        var path = Path.Combine(folder, "spd-say");
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // The script has to be executable, or the dispatcher could not start it.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public async Task Each_message_is_said_in_order_with_its_language_and_a_leading_dash_stays_text()
    {
        var calls = Path.Combine(folder, "calls");
        // One line per call, arguments separated by '|'.
        var speech = new SpeechDispatcher(new Accessibility(false), FakeProgram($"IFS='|'; echo \"$*\" >> '{calls}'"));

        speech.Speak("QR tarayıcı", "tr");
        speech.Speak("Album", "en");
        // The "--" before the text ends the options, so "-w" is spoken and not taken as a switch.
        speech.Speak("-w Karakter bulundu!", "tr");
        await speech.Pending;

        Assert.Equal(
            ["--language|tr|--|QR tarayıcı", "--language|en|--|Album", "--language|tr|--|-w Karakter bulundu!"],
            File.ReadAllLines(calls));
        Assert.False(speech.AssistiveTechnologiesOn);
        Assert.True(new SpeechDispatcher(new Accessibility(true), "spd-say").AssistiveTechnologiesOn);
    }

    public static TheoryData<string> Broken => new() { "missing", "failing" };

    [Theory]
    [MemberData(nameof(Broken))]
    public async Task Without_a_working_speech_service_one_line_is_logged_and_nothing_more_is_tried(string how)
    {
        var counter = Path.Combine(folder, "tries");
        // A missing program cannot be started at all; the failing one starts, counts the try,
        // writes its reason to the error output and exits with 1.
        var program = how == "missing" ? Path.Combine(folder, "no-such-program") : FakeProgram($"echo x >> '{counter}'; echo 'cannot connect' >&2; exit 1");
        var speech = new SpeechDispatcher(new Accessibility(false), program);

        speech.Speak("one", "en");
        speech.Speak("two", "en");
        await speech.Pending;

        var lines = log.Lines.Where(l => l.Text.StartsWith(SpeechDispatcher.Unavailable, StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        if (how == "failing")
        {
            Assert.Contains("cannot connect", lines[0].Text);
            // Two messages but one try: after the first failure the second must not start the
            // program again.
            Assert.Single(File.ReadAllLines(counter));
        }
    }

    [Fact]
    public async Task Accessibility_counts_as_off_when_no_session_bus_answers()
    {
        using var bus = new DesktopSessionBus("unix:path=" + Path.Combine(folder, "no-bus"));
        var status = new DBusAccessibilityStatus(bus);
        // Reading has to complete without an exception even though the socket does not exist.
        await status.Reading;
        Assert.False(status.IsOn);
    }
}
