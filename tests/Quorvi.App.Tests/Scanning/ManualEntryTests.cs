/*
 * Drives the manual code entry on the scanner screen from the open button to the screen that
 * follows. TypeAndConfirm opens the entry, types and presses OK; the entry then cleans the text
 * and either refuses it in its own message or closes and hands it to the scanner. The tests tell
 * these two apart by the scanner's log line for a detected code, which appears only after a
 * hand-over. From there the outcome is read from the status text, the preferences, the stored
 * collection and the scenes loaded.
 */
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Scanning;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;

namespace Quorvi.App.Tests.Scanning;

/// <summary>A code typed by hand goes the way of a scanned one: through the scanner's own handling, the cloud and the screen changes.</summary>
public class ManualEntryTests
{
    private static string SCANNING => ScannerTexts.Scanning;

    private static ManualCodeEntry Entry() => GameObject.FindObjectOfType<ManualCodeEntry>()!;

    /// <summary>Opens the entry with its button, types <paramref name="typed"/> and presses OK.</summary>
    private static ManualCodeEntry TypeAndConfirm(ScannerRig rig, string typed)
    {
        var entry = Entry();
        rig.Click(entry.openButton!);
        Assert.True(entry.IsOpen);
        // Lets a frame pass so that the typed characters arrive when the entry is already open.
        rig.Host.Step();
        rig.Host.TypeText(typed);
        // The field keeps the text exactly as typed; spaces and case are dealt with only when it
        // is confirmed.
        Assert.Equal(typed, entry.codeField!.Text);
        rig.Click(entry.okButton!);
        return entry;
    }

    /// <summary>
    /// The three forms must all end as LJG9V3. The last one has a no-break space, which pasted text
    /// can carry and which a check for plain spaces would miss.
    /// </summary>
    [Theory]
    [InlineData("LJG9V3")]
    [InlineData(" lj g9v3 ")]
    [InlineData("Lj\u00A0G9 v3")]
    public void A_typed_character_code_is_found_stored_and_celebrated_whatever_its_case_and_spaces(string typed)
    {
        using var rig = new ScannerRig();
        rig.Open();

        var entry = TypeAndConfirm(rig, typed);
        Assert.False(entry.IsOpen);
        // The log shows the cleaned code, so the scanner never sees the typed form.
        Assert.True(rig.Logged(LogLevel.Info, "QR Code detected: LJG9V3"));
        Assert.Equal(ScannerTexts.CharacterFound, rig.Status);
        Assert.Equal("LJG9V3", LocalPreferences.GetString("LastScannedCharacter"));
        Assert.True(rig.StepUntil(() => rig.ScenesAfterScanner.Any()));
        Assert.Equal(["CharacterAddedScene"], rig.ScenesAfterScanner);
        Assert.Contains("LJG9V3", rig.StoredCollection());
    }

    [Fact]
    public void A_typed_joker_code_leads_to_the_prize_screen()
    {
        const string code = "JK9D4RZ7PB";
        using var rig = new ScannerRig();
        // The joker has to exist unused in the cloud before it is entered, since an unknown joker
        // code is refused.
        rig.Open(r => r.ProvisionJoker(code, isUsed: false, type: 2));

        TypeAndConfirm(rig, "jk9d 4rz7 pb");
        Assert.True(rig.StepUntil(() => rig.ScenesAfterScanner.Any()));
        Assert.Equal(["PrizeRedemptionScene"], rig.ScenesAfterScanner);
        // The code is kept in its cleaned form, in which it was provisioned, not as typed with
        // spaces and small letters.
        Assert.Equal(code, LocalPreferences.GetString(FirebaseManager.WON_CODE_KEY));
        Assert.True(AppServices.Current.Collection!.IsCollectionComplete());
    }

    /// <summary>
    /// Both texts have a prefix of the line and so leave the entry. LJZZZZ then fails in the
    /// catalogue, and JKUSEDCODE fails in the cloud because it is provisioned as used.
    /// </summary>
    [Theory]
    [InlineData("ljzzzz", "LJZZZZ", false)]
    [InlineData("JK USED CODE", "JKUSEDCODE", true)]
    public void A_typed_code_of_the_line_that_is_refused_says_so_like_a_scan_and_scanning_resumes(string typed, string handled, bool usedJoker)
    {
        using var rig = new ScannerRig();
        rig.Open(r =>
        {
            if (usedJoker) r.ProvisionJoker(handled, isUsed: true, type: 1);
        });

        var entry = TypeAndConfirm(rig, typed);
        // Stepping is needed because the joker's refusal comes only after the cloud has answered.
        Assert.True(rig.StepUntil(() => rig.Status == ScannerTexts.InvalidCharacter));
        Assert.True(rig.Logged(LogLevel.Info, "QR Code detected: " + handled));
        Assert.False(entry.IsOpen);
        rig.Host.StepSeconds(ScannerRig.AFTER_MESSAGE_ENDS);
        Assert.Equal(SCANNING, rig.Status);
        Assert.True(rig.Scanner.IsScanning);
        Assert.Empty(rig.ScenesAfterScanner);

        // Opened again, the entry still holds what was typed, to be corrected.
        rig.Click(entry.openButton!);
        Assert.Equal(typed, entry.codeField!.Text);
    }

    /// <summary>
    /// JOKER begins with JO, not JK, and G9V3 lacks its prefix, so both are foreign. Three spaces
    /// clean down to nothing and get the message for an empty entry. The key is passed instead of
    /// the text because attribute arguments must be constants.
    /// </summary>
    [Theory]
    [InlineData("hello", nameof(ScannerTexts.ManualEntryNotOurCode))]
    [InlineData("JOKER", nameof(ScannerTexts.ManualEntryNotOurCode))]
    [InlineData("G9V3", nameof(ScannerTexts.ManualEntryNotOurCode))]
    [InlineData("   ", nameof(ScannerTexts.ManualEntryEmpty))]
    public void Text_that_is_no_code_of_the_line_is_refused_in_the_entry_and_scanning_goes_on(string typed, string messageKey)
    {
        var message = ScannerTexts.Table.Text(messageKey);
        using var rig = new ScannerRig();
        rig.Open();

        var entry = TypeAndConfirm(rig, typed);
        Assert.True(entry.IsOpen);
        Assert.Equal(message, entry.messageText!.Content);
        // The text was refused inside the entry, so the scanner's handling must not have started
        // at all.
        Assert.DoesNotContain(rig.Logs.Lines, l => l.Text.StartsWith("QR Code detected: ", StringComparison.Ordinal));
        Assert.Equal(SCANNING, rig.Status);
        Assert.True(rig.Scanner.IsScanning);

        // Enter confirms like OK; Escape closes the entry without handling anything.
        rig.Host.PressKey(Key.Escape);
        Assert.False(entry.IsOpen);
        rig.Click(entry.openButton!);
        // Opening the entry again clears the old message, although the text typed before stays.
        Assert.Equal("", entry.messageText.Content);
        // Without this the new code would be added to the text left over from the first attempt.
        entry.codeField!.SetTextWithoutNotify("");
        rig.Host.Step();
        rig.Host.TypeText("ljg9v3");
        rig.Host.PressKey(Key.Enter);
        Assert.False(entry.IsOpen);
        Assert.True(rig.Logged(LogLevel.Info, "QR Code detected: LJG9V3"));
    }

    [Fact]
    public void Cancel_closes_the_entry_and_hands_nothing_on()
    {
        using var rig = new ScannerRig();
        rig.Open();
        var entry = Entry();
        rig.Click(entry.openButton!);
        rig.Host.Step();
        // A valid code is typed on purpose: if Cancel handed it on, it would be accepted and show
        // in the log.
        rig.Host.TypeText("LJG9V3");
        rig.Click(entry.cancelButton!);
        Assert.False(entry.IsOpen);
        // A few frames give a delayed hand-over the chance to show itself.
        rig.Host.StepFrames(5);
        Assert.DoesNotContain(rig.Logs.Lines, l => l.Text.StartsWith("QR Code detected: ", StringComparison.Ordinal));
        Assert.Empty(rig.ScenesAfterScanner);
    }

    [Fact]
    public void Typing_works_without_a_camera()
    {
        using var rig = new ScannerRig(devices: []);
        rig.Open();
        Assert.Equal(ScannerTexts.NoCamera, rig.Status);

        // With no camera the scanner is not scanning, so this also shows that a typed code is
        // handled regardless of that state.
        TypeAndConfirm(rig, "lj g9v3");
        Assert.True(rig.StepUntil(() => rig.ScenesAfterScanner.Any()));
        Assert.Equal(["CharacterAddedScene"], rig.ScenesAfterScanner);
    }
}
