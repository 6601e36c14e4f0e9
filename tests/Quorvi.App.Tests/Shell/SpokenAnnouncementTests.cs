/*
 * Plays scanner, form and settings scenes through a ScannerRig and looks at what a recording
 * speech service was asked to say. Each entry pairs a text with a language code, so the tests
 * check the language as well as the words. Rig prepares the two ways of switching speech on, a
 * stored preference and the desktop's accessibility state, before a test opens a screen.
 */
using Quorvi.App.Album;
using Quorvi.App.Prize;
using Quorvi.App.Scanning;
using Quorvi.App.Tests.Scanning;
using Quorvi.App.Tests.Support;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Shell;

/// <summary>Screen changes, scan results and errors reach the speech service, only when announcements are on.</summary>
public sealed class SpokenAnnouncementTests
{
    private const string CHARACTER = "LJG9V3";

    public static TheoryData<string> WaysOn => new() { "setting", "desktop accessibility" };

    /// <summary>
    /// Passing null leaves both ways off. The preference is written after the rig is built but
    /// before the test opens the app, so it is in place when the first screen is announced.
    /// </summary>
    private static ScannerRig Rig(RecordingSpeech speech, string? on)
    {
        var rig = new ScannerRig(speech: speech);
        if (on == "setting") LocalPreferences.SetInt(SpokenAnnouncer.PREFERENCE, 1);
        speech.AssistiveTechnologiesOn = on == "desktop accessibility";
        return rig;
    }

    [Theory]
    [MemberData(nameof(WaysOn))]
    public void The_scanner_its_results_and_the_next_screen_are_announced_in_the_screen_language(string way)
    {
        var speech = new RecordingSpeech();
        using var rig = Rig(speech, way);
        rig.Open();
        // The failure message lists all that was said, which shows whether the text or only the
        // language was wrong.
        Assert.True(rig.StepUntil(() => speech.Said.Contains((ScannerTexts.ScreenScanner, "tr"))), string.Join(" | ", speech.Said));

        rig.Show("hello world");
        Assert.True(rig.StepUntil(() => speech.Said.Contains((QRScannerController.STATUS_NOT_OUR_CODE, "tr"))), string.Join(" | ", speech.Said));
        // Lets the first message run out before the next code is shown.
        rig.Host.StepSeconds(ScannerRig.AFTER_MESSAGE_ENDS);
        rig.Show(CHARACTER);
        Assert.True(rig.StepUntil(() => speech.Said.Contains((ScannerTexts.ScreenCharacterAdded, "tr"))), string.Join(" | ", speech.Said));

        var said = speech.Said.Select(s => s.Text).ToList();
        Assert.Contains(QRScannerController.STATUS_CHARACTER_FOUND, said);
        // The scan result has to be spoken before the screen that follows from it.
        Assert.True(said.IndexOf(QRScannerController.STATUS_CHARACTER_FOUND) < said.IndexOf(ScannerTexts.ScreenCharacterAdded));
        // Each message once, however many frames it stays on the screen.
        Assert.Single(said, QRScannerController.STATUS_NOT_OUR_CODE);
    }

    [Fact]
    public void A_form_error_is_announced_and_a_Turkish_one_in_Turkish()
    {
        var speech = new RecordingSpeech();
        using var rig = Rig(speech, "setting");
        rig.StartApp(AppScreen.ShippingInfo);
        rig.Host.StepFrames(2);
        Assert.Contains((AlbumTexts.ScreenShipping, "en"), speech.Said);

        // Nothing has been typed, so confirming fails on the missing name.
        rig.Click(GameObject.FindObjectOfType<ShippingInfoController>()!.confirmButton!);
        Assert.True(rig.StepUntil(() => speech.Said.Any(s => s.Text == DataValidator.NAME_REQUIRED)), string.Join(" | ", speech.Said));
        // The screen itself was announced in English, so the language must follow the message and
        // not the screen.
        Assert.Equal("tr", speech.Said.Last(s => s.Text == DataValidator.NAME_REQUIRED).Language);
    }

    [Fact]
    public void Nothing_is_said_while_announcements_are_off_and_the_settings_switch_turns_them_on()
    {
        var speech = new RecordingSpeech();
        using var rig = Rig(speech, on: null);
        rig.Open();
        rig.Show("hello world");
        Assert.True(rig.StepUntil(() => rig.Status == QRScannerController.STATUS_NOT_OUR_CODE));
        // The message is already on the screen; the additional frames would expose an announcement
        // that comes late.
        rig.Host.StepFrames(5);
        Assert.Empty(speech.Said);

        rig.NavigateAndWait(AppScreen.AlbumDashboard);
        rig.Host.StepFrames(2);
        Assert.Empty(speech.Said);
        rig.Click(GameObject.Find("Settings Button")!.GetComponent<Button>()!);
        rig.Host.StepSeconds(0.5f);
        var toggle = GameObject.Find("Speech Button")!;
        // The label shows the present state, so it reads off before the click and on after it.
        Assert.Equal(SpeechSetting.LABEL_OFF, toggle.GetComponentInChildren<Text>()!.Content);
        rig.Click(toggle.GetComponent<Button>()!);
        rig.Host.StepFrames(2);
        Assert.Equal(SpeechSetting.LABEL_ON, toggle.GetComponentInChildren<Text>()!.Content);
        // The switch stores the same value that Rig writes for the "setting" case.
        Assert.Equal(1, LocalPreferences.GetInt(SpokenAnnouncer.PREFERENCE));

        // The same run goes on, so the switch has to take effect at the next screen without a
        // restart.
        rig.NavigateAndWait(AppScreen.QRScanner);
        Assert.True(rig.StepUntil(() => speech.Said.Contains((ScannerTexts.ScreenScanner, "tr"))), string.Join(" | ", speech.Said));
    }
}
