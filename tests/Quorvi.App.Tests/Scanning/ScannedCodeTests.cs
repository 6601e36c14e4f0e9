/*
 * Follows a code from the camera picture through decoding, the cloud and the status messages to
 * the next screen. ShowAndWaitForHandling puts a code in view and steps until the scanner logs it,
 * so the checks after it start from the moment of handling. Refused codes share one pattern,
 * checked by AssertRejectedThenResumed: the camera stops, the message stays for 2 s and scanning
 * starts again. Cloud failures and slow answers are produced by a storage engine whose reads and
 * commits can be held or made to fail for a chosen collection. Leaving the screen in the middle of
 * a wait is tested too, since the pending work must not act on the album.
 */
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Scanning;
using Quorvi.App.Tests.Support;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;

namespace Quorvi.App.Tests.Scanning;

/// <summary>Codes shown to the camera go through the real decoder, the real cloud calls and the real screen changes.</summary>
public class ScannedCodeTests
{
    private static string SCANNING => ScannerTexts.Scanning;
    private const string LAST_SCANNED = "LastScannedCharacter";
    /// <summary>
    /// An id that is in the catalogue and is not in a fresh collection.
    /// </summary>
    private const string CHARACTER = "LJG9V3";

    /// <summary>
    /// The log line holds the payload unchanged, so waiting for it also proves that the decoder
    /// returned exactly the text that was drawn.
    /// </summary>
    private static void ShowAndWaitForHandling(ScannerRig rig, string payload)
    {
        rig.Show(payload);
        Assert.True(rig.StepUntil(() => rig.Logged(LogLevel.Info, "QR Code detected: " + payload)), "the code was not read");
    }

    private static AudioClipData[] Played(ScannerRig rig) => rig.Host.PlayedClips.Select(p => p.Clip).ToArray();

    /// <summary>After a rejection: the message and the error clip, the message kept for 2 s, then scanning again with the camera on.</summary>
    private static void AssertRejectedThenResumed(ScannerRig rig, string message)
    {
        var scanner = rig.Scanner;
        Assert.Equal(message, rig.Status);
        // The full list is compared, so this helper must be called before any other clip has
        // played in the test.
        Assert.Equal([scanner.errorSound!.Data], Played(rig));
        Assert.False(scanner.IsScanning);
        // The camera is paused during the message, which keeps a code still in view from being
        // read again at once.
        Assert.False(rig.Capture!.IsPlaying);
        Assert.False(scanner.scanningIndicator!.ActiveSelf);

        rig.Host.StepSeconds(ScannerRig.BEFORE_MESSAGE_ENDS);
        Assert.Equal(message, rig.Status);
        // The previous step stops just short of the 2 s; these 0.2 s carry it over the limit.
        rig.Host.StepSeconds(0.2f);
        Assert.Equal(SCANNING, rig.Status);
        Assert.True(scanner.IsScanning);
        Assert.True(rig.Capture!.IsPlaying);
        Assert.True(scanner.scanningIndicator!.ActiveSelf);
        Assert.Empty(rig.ScenesAfterScanner);
    }

    [Fact]
    public void A_new_character_is_stored_in_the_cloud_and_celebrated()
    {
        using var rig = new ScannerRig();
        var scanner = rig.Open();

        ShowAndWaitForHandling(rig, CHARACTER);
        // The found message is already there before the cloud has confirmed; the change of screen
        // comes later, so it is waited for below.
        Assert.Equal(ScannerTexts.CharacterFound, rig.Status);
        Assert.Equal([scanner.successSound!.Data], Played(rig));
        Assert.Equal(CHARACTER, LocalPreferences.GetString(LAST_SCANNED));

        Assert.True(rig.StepUntil(() => rig.ScenesAfterScanner.Contains("CharacterAddedScene")));
        Assert.Equal(["CharacterAddedScene"], rig.ScenesAfterScanner);
        Assert.True(AppServices.Current.Collection!.IsCharacterCollected(CHARACTER));
        // Memory and cloud are checked separately, because the character could be in one and not
        // in the other.
        Assert.Contains(CHARACTER, rig.StoredCollection());
    }

    [Fact]
    public void A_character_already_collected_goes_back_to_the_album_after_two_seconds_without_asking_the_cloud()
    {
        using var rig = new ScannerRig();
        // The character is added during the set-up, so the scan meets a collection that already
        // holds it.
        var scanner = rig.Open(r => r.Wait(AppServices.Current.Firebase!.AddCharacterToCollection(CHARACTER)));
        // Taken before the scan, to be compared with the stored collection afterwards.
        var storedBefore = rig.StoredCollection();

        ShowAndWaitForHandling(rig, CHARACTER);
        Assert.Equal(ScannerTexts.AlreadyCollected, rig.Status);
        Assert.Equal([scanner.successSound!.Data], Played(rig));
        Assert.Equal(CHARACTER, LocalPreferences.GetString(LAST_SCANNED));

        rig.Host.StepSeconds(ScannerRig.BEFORE_MESSAGE_ENDS);
        // Just before the 2 s are over the message must still be on screen and no scene may have
        // been loaded.
        Assert.Empty(rig.ScenesAfterScanner);
        Assert.True(rig.StepUntil(() => rig.ScenesAfterScanner.Any()));
        Assert.Equal(["AlbumDashboardScene"], rig.ScenesAfterScanner);
        Assert.Equal(storedBefore, rig.StoredCollection());
    }

    /// <summary>
    /// A scanned text is matched exactly: a trailing space or small letters after the prefix are
    /// enough for a refusal, although the manual entry would clean them away.
    /// </summary>
    [Theory]
    [InlineData("LJZZZZ")]
    [InlineData("LJ")]
    [InlineData("LJG9V3 ")]
    [InlineData("LJg9v3")]
    public void An_LJ_text_outside_the_catalogue_is_refused_and_scanning_resumes(string payload)
    {
        using var rig = new ScannerRig();
        rig.Open();

        ShowAndWaitForHandling(rig, payload);
        AssertRejectedThenResumed(rig, ScannerTexts.InvalidCharacter);
        Assert.Equal("", LocalPreferences.GetString(LAST_SCANNED));
    }

    /// <summary>
    /// Near misses of the two prefixes: JOKER starts with JO, small letters do not match, and a
    /// leading space or an address moves the prefix from the start. The text with Turkish letters
    /// must also survive the decoding unchanged.
    /// </summary>
    [Theory]
    [InlineData("JOKER")]
    [InlineData("lja3k7")]
    [InlineData("jk7Q2MXP4D")]
    [InlineData(" LJA3K7")]
    [InlineData("")]
    [InlineData("https://example.com/LJA3K7")]
    [InlineData("Çocuk oyuncağı İĞÜŞÖ")]
    public void A_text_that_is_not_a_code_of_the_line_is_refused_and_scanning_resumes(string payload)
    {
        using var rig = new ScannerRig();
        rig.Open();

        ShowAndWaitForHandling(rig, payload);
        AssertRejectedThenResumed(rig, ScannerTexts.NotOurCode);
    }

    /// <summary>
    /// Two reasons for the same refusal: the code exists but is used, or it was never provisioned.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_joker_code_that_cannot_be_redeemed_is_refused_and_scanning_resumes(bool provisionedAsUsed)
    {
        const string code = "JK5T8WQ2MX";
        using var rig = new ScannerRig();
        rig.Open(r =>
        {
            if (provisionedAsUsed) r.ProvisionJoker(code, isUsed: true, type: 3);
        });
        // A prize from before, with a value different from the type 3 of the used joker, so that
        // any overwriting by the refused code would be seen.
        LocalPreferences.SetInt(FirebaseManager.WON_PRIZE_KEY, 1);

        ShowAndWaitForHandling(rig, code);
        // The refusal comes from the cloud, so the message does not appear in the same frame as
        // the detection.
        Assert.True(rig.StepUntil(() => rig.Status == ScannerTexts.InvalidCharacter));
        AssertRejectedThenResumed(rig, ScannerTexts.InvalidCharacter);
        Assert.Equal(1, LocalPreferences.GetInt(FirebaseManager.WON_PRIZE_KEY));
        Assert.Equal("", LocalPreferences.GetString(LAST_SCANNED));
    }

    [Fact]
    public void A_redeemable_joker_code_records_the_joker_and_leads_straight_to_the_prize_screen()
    {
        const string code = "JK9D4RZ7PB";
        using var rig = new ScannerRig();
        var scanner = rig.Open(r => r.ProvisionJoker(code, isUsed: false, type: 2));

        ShowAndWaitForHandling(rig, code);
        Assert.True(rig.StepUntil(() => rig.Status == ScannerTexts.JokerFound));
        Assert.Equal([scanner.successSound!.Data], Played(rig));
        Assert.Equal(code, LocalPreferences.GetString(LAST_SCANNED));
        // The prize kept is the type with which the joker was provisioned, here 2.
        Assert.Equal(2, LocalPreferences.GetInt(FirebaseManager.WON_PRIZE_KEY));
        Assert.Equal(code, LocalPreferences.GetString(FirebaseManager.WON_CODE_KEY));

        Assert.True(rig.StepUntil(() => rig.ScenesAfterScanner.Any()));
        Assert.Equal(["PrizeRedemptionScene"], rig.ScenesAfterScanner);
        // The joker entry completes the collection, in memory and in the cloud; the code itself is not an entry.
        Assert.True(AppServices.Current.Collection!.IsCollectionComplete());
        Assert.False(AppServices.Current.Collection.IsCharacterCollected(code));
        // The cloud stores the fixed entry JOKER, whichever code was scanned.
        Assert.Equal(["JOKER"], rig.StoredCollection());
    }

    [Fact]
    public void Back_pressed_while_the_joker_is_checked_still_records_the_joker_and_opens_the_prize()
    {
        const string code = "JK7B2XQ4LM";
        var store = new FaultyStorageEngine();
        // Continuations run asynchronously, so SetResult further down does not carry on the held
        // read inside the test's own call.
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var rig = new ScannerRig(store: store);
        rig.Open(r => r.ProvisionJoker(code, isUsed: false, type: 3));
        // Set only after Open, so the set-up is not held up. Reads of the joker collection now
        // wait for the answer; null lets the others pass.
        store.HoldGet = collection => collection == FirebaseManager.JOKER_COLLECTION ? answer.Task : null;

        ShowAndWaitForHandling(rig, code);
        // The joker's read is still held here, so Back is pressed in the middle of the check.
        rig.Click(rig.Scanner.backButton!);
        Assert.True(rig.StepUntil(() => SceneManager.ActiveSceneName == "AlbumDashboardScene"), "Back did not open the album");
        // The answer arrives when the scanner screen is already gone and the album is open.
        answer.SetResult();

        // The prize was won all the same: recorded with its code, and its screen opens.
        Assert.True(rig.StepUntil(() => SceneManager.ActiveSceneName == "PrizeRedemptionScene"), "the prize screen did not open");
        Assert.Equal(["JOKER"], rig.StoredCollection());
        // Read from the user's document itself, since the prize code has to be in the cloud and
        // not only in the local preferences.
        Assert.Equal(code, rig.Wait(rig.Backend.Firestore.Collection("users").Document(AppServices.Current.Firebase!.User!.UserId).GetSnapshotAsync()).GetString("prizeCode"));
        Assert.True(AppServices.Current.Firebase.IsPrizePending());
    }

    [Fact]
    public void A_redeemable_joker_that_the_cloud_does_not_record_says_so_and_scanning_resumes()
    {
        const string code = "JK3H6QW8NC";
        var store = new FaultyStorageEngine();
        using var rig = new ScannerRig(store: store);
        rig.Open(r =>
        {
            r.ProvisionJoker(code, isUsed: false, type: 1);
            // Failing starts only after the joker is provisioned and is limited to the users
            // collection, so the joker is found valid and it is the recording that fails.
            store.FailCommit = collection => collection == FirebaseManager.USERS_COLLECTION;
        });

        ShowAndWaitForHandling(rig, code);
        Assert.True(rig.StepUntil(() => rig.Status == ScannerTexts.AddFailed));
        // A failed commit must not leave the collection complete in memory, or the app would show
        // a prize that the cloud does not know.
        Assert.False(CollectionManager.Instance!.IsCollectionComplete());
        rig.Host.StepSeconds(ScannerRig.AFTER_MESSAGE_ENDS);
        Assert.Equal(SCANNING, rig.Status);
        Assert.Empty(rig.ScenesAfterScanner);

        // Once the cloud takes it, the same code records the joker and opens the prize.
        store.FailCommit = null;
        ShowAndWaitForHandling(rig, code);
        Assert.True(rig.StepUntil(() => rig.ScenesAfterScanner.Any()));
        Assert.Equal(["PrizeRedemptionScene"], rig.ScenesAfterScanner);
        // One entry after two scans: the failed attempt left nothing behind.
        Assert.Equal(["JOKER"], rig.StoredCollection());
    }

    [Fact]
    public void A_cloud_add_that_fails_says_so_and_scanning_resumes()
    {
        var store = new FaultyStorageEngine();
        using var rig = new ScannerRig(store: store);
        // The failure is switched on during the set-up, so the first write to the users collection
        // after that is refused.
        rig.Open(_ => store.FailCommit = collection => collection == FirebaseManager.USERS_COLLECTION);

        ShowAndWaitForHandling(rig, CHARACTER);
        Assert.True(rig.StepUntil(() => rig.Status == ScannerTexts.AddFailed));
        // The log carries the message of the storage failure, which ties the error to the commit
        // and not to some other cause.
        Assert.True(rig.Logged(LogLevel.Error, "Error adding character to collection: " + FaultyStorageEngine.FAILURE_MESSAGE));
        rig.Host.StepSeconds(ScannerRig.AFTER_MESSAGE_ENDS);
        Assert.Equal(SCANNING, rig.Status);
        Assert.True(rig.Capture!.IsPlaying);
        Assert.Empty(rig.ScenesAfterScanner);
    }

    [Fact]
    public void Leaving_during_the_wait_after_a_rejection_neither_resumes_nor_comes_back()
    {
        using var rig = new ScannerRig();
        var scanner = rig.Open();
        // Held in a local so that its calls can still be read after the scanner screen has gone.
        var capture = rig.Capture!;
        ShowAndWaitForHandling(rig, "JOKER");

        // 0.5 s is well inside the 2 s of the message, so the resume is still pending when Back is
        // pressed.
        rig.Host.StepSeconds(0.5f);
        rig.Click(scanner.backButton!);
        rig.Host.StepSeconds(3);

        Assert.Equal(["AlbumDashboardScene"], rig.ScenesAfterScanner);
        // A resume after leaving would show as a second Play, or as a call after Dispose.
        Assert.Equal(["Play", "Stop", "Dispose"], capture.Calls);
    }

    [Fact]
    public void Leaving_during_the_wait_after_an_already_collected_character_loads_the_album_once()
    {
        using var rig = new ScannerRig();
        var scanner = rig.Open(r => r.Wait(AppServices.Current.Firebase!.AddCharacterToCollection(CHARACTER)));
        ShowAndWaitForHandling(rig, CHARACTER);

        // Halfway through the 2 s there are two ways to the album, the timer and the button; only
        // one of them may load it.
        rig.Host.StepSeconds(1);
        rig.Click(scanner.backButton!);
        rig.Host.StepSeconds(3);

        Assert.Equal(["AlbumDashboardScene"], rig.ScenesAfterScanner);
    }

    [Fact]
    public void The_test_scan_runs_the_whole_handling_while_scanning_and_while_not()
    {
        using var rig = new ScannerRig();
        var scanner = rig.Open();
        scanner.testScan = "LJZZZZ";

        // The status is checked without a step in between, so the refusal of a character code
        // happens within the call.
        scanner.TestScan();
        Assert.False(scanner.IsScanning);
        Assert.Equal(ScannerTexts.InvalidCharacter, rig.Status);

        // Not scanning now: the test text is handled all the same.
        scanner.testScan = CHARACTER;
        scanner.TestScan();
        Assert.Equal(ScannerTexts.CharacterFound, rig.Status);
        Assert.True(rig.StepUntil(() => rig.ScenesAfterScanner.Any()));
        Assert.Equal(["CharacterAddedScene"], rig.ScenesAfterScanner);
    }

    [Fact]
    public void A_picture_dropped_onto_the_window_is_read_like_a_camera_frame()
    {
        using var folder = new TempFolder();
        var picture = Path.Combine(folder.Path, "code.png");
        File.WriteAllBytes(picture, QrImage.CreatePng(CHARACTER));
        var notAPicture = Path.Combine(folder.Path, "notes.png");
        // The name ends in .png but the content is text, so the refusal must come from reading the
        // file and not from its extension.
        File.WriteAllText(notAPicture, "not a picture");
        using var rig = new ScannerRig();
        rig.Open();

        rig.Host.NextInput.DroppedFiles.Add(notAPicture);
        Assert.True(rig.StepUntil(() => rig.Status == QRScannerController.STATUS_NOT_A_PICTURE));
        // The message has to end first: the second picture is dropped when the scanner is scanning
        // again.
        rig.Host.StepSeconds(ScannerRig.AFTER_MESSAGE_ENDS);
        Assert.True(rig.Scanner.IsScanning);

        rig.Host.NextInput.DroppedFiles.Add(picture);
        // From the log line on, the dropped picture takes the same way as a code seen by the
        // camera.
        Assert.True(rig.StepUntil(() => rig.Logged(LogLevel.Info, "QR Code detected: " + CHARACTER)));
        Assert.True(rig.StepUntil(() => rig.ScenesAfterScanner.Any()));
        Assert.Equal(["CharacterAddedScene"], rig.ScenesAfterScanner);
    }
}
