/*
 * Runs FirebaseManager through launches of the app over one in-memory engine and checks what it
 * answers, what it logs and what ends up stored. The engine belongs to the test and outlives each
 * AppHarness, while local files live in a data folder below the temporary folder, so a test picks
 * what survives by reusing or changing the folder name. Launch comes first: Joker, Win and User
 * wait through the running app. The store field reaches the same documents past the app, to plant
 * codes and damaged records and to read back what was really saved.
 */
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Tests.Support;
using Quorvi.Cloud;
using Quorvi.Cloud.Storage;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Collection;

/// <summary>The rules of the collector's state across launches, devices and failures, over one embedded store.</summary>
public sealed class CollectorStateTests : IDisposable
{
    /// <summary>
    /// Input for the claims. The losing claim is checked by fullName being absent from the stored
    /// record, so that field must not be empty here.
    /// </summary>
    private static readonly FirebaseManager.ShippingInfo Address = new()
    {
        fullName = "Ayşe Yılmaz",
        email = "ayse@example.com",
        fullAddress = "Çiçek Sok. 5, Kadıköy",
        phoneNumber = "05321234567",
    };

    /// <summary>
    /// Parent of the data folders; each launch gets a subfolder of it by name.
    /// </summary>
    private readonly TempFolder folder = new();
    /// <summary>
    /// Holds the cloud side for the whole test, so closing an app loses no record, code or gift.
    /// </summary>
    private readonly InMemoryStorageEngine engine = new();
    private readonly DocumentStore store;
    /// <summary>
    /// The launch now running. A test that closes it by hand to touch its files sets it to null, so
    /// that Launch and Dispose don't dispose it again.
    /// </summary>
    private AppHarness? app;

    public CollectorStateTests() => store = new DocumentStore(engine);

    public void Dispose()
    {
        // The app goes before its folder, since it may still hold files there.
        app?.Dispose();
        folder.Dispose();
    }

    /// <summary>A launch of the app over the shared store; a new folder is another data folder of the same device account.</summary>
    private FirebaseManager Launch(string dataFolder = "device")
    {
        // The previous launch ends first, because AppServices.Current, CollectorState.Current and
        // AppManager are static and must speak for one app only.
        app?.Dispose();
        app = new AppHarness(Path.Combine(folder.Path, dataFolder), AppHarness.MemoryBackend(engine), ownsBackend: true);
        return app.StartManagers();
    }

    /// <summary>
    /// Commits the code as unused, straight to the store. Storing the same code again, as the race
    /// below does through Win, sets it back to unused.
    /// </summary>
    private void Joker(string code, int type = 2) =>
        app!.Wait(store.CommitAsync(new CommitRequest([DocumentWrite.Set(new DocumentPath("Quorvi", code), new Dictionary<string, object?> { ["isUsed"] = false, ["type"] = type })])));

    /// <summary>A redeemable joker scanned as the scanner does it: checked, then recorded with the joker entry.</summary>
    private void Win(FirebaseManager firebase, string code)
    {
        Joker(code);
        // False is the go-ahead here: the code was stored a line earlier with isUsed false.
        Assert.False(app!.Wait(firebase.CheckJokerCodeAsync(code)));
        Assert.True(app.Wait(firebase.RecordWonJoker(code)));
    }

    /// <summary>
    /// Reads the stored document, not the manager's state in memory, so a test sees whether a
    /// change was really committed. The id comes from the signed-in user, hence the need for a
    /// finished launch.
    /// </summary>
    private DocumentSnapshot User(FirebaseManager firebase) => app!.Wait(store.GetAsync(new DocumentPath("users", firebase.User!.UserId)));

    /// <summary>
    /// The claim leaves the record redeemed. Reset and a new win have to undo that in what is saved
    /// as well as in memory, or the second prize would vanish at the next start.
    /// </summary>
    [Fact]
    public void A_second_prize_won_after_a_claim_and_a_reset_still_waits_after_a_restart()
    {
        var firebase = Launch();
        Win(firebase, "JKFIRST0001");
        Assert.True(app!.Wait(firebase.SaveShippingInfo(Address)));
        Assert.False(AppManager.IsPrizeWaiting());
        Assert.True(app.Wait(firebase.ResetUserCollection()));
        Win(firebase, "JKSECOND002");
        Assert.True(AppManager.IsPrizeWaiting());

        // Same folder and store, new app: the answers below can only come from what was saved.
        firebase = Launch();
        // The screens' rule (character-added, share view, completion check) says the prize waits.
        Assert.True(AppManager.IsPrizeWaiting());
        Assert.True(firebase.IsPrizePending());
        // The code must be the second one; the first is spent and could not be claimed again.
        Assert.Equal("JKSECOND002", CollectorState.Current!.PrizeCode);
        Assert.True(app.Wait(firebase.SaveShippingInfo(Address)));
        Assert.False(AppManager.IsPrizeWaiting());
    }

    [Fact]
    public void A_complete_unclaimed_record_reaches_its_prize_from_another_data_folder_is_claimed_there_once_and_never_loops()
    {
        var first = Launch("first");
        Win(first, "JKELSEWHERE1");
        app!.Wait(first.CheckJokerCodeAsync("JKELSEWHERE1"));

        // The same account from a data folder that never saw the code (a restore, a move, a second folder).
        var second = Launch("second");
        // The new folder has no won code of its own, so the waiting prize on the next line has to
        // come from the account's stored record.
        Assert.Equal("", LocalPreferences.GetString(FirebaseManager.WON_CODE_KEY));
        Assert.True(AppManager.IsPrizeWaiting());
        // The type arrives some frames after the start, so the test steps until it is there. The 2
        // is the default type that Joker stored with the code.
        app.StepUntil(() => CollectorState.Current!.PrizeType == 2, "the won prize's type is read from its code");
        Assert.True(app.Wait(second.SaveShippingInfo(Address)));
        Assert.False(AppManager.IsPrizeWaiting());
        // A claim empties the code and sets the redeemed mark in the record, which is how other
        // folders learn of it.
        Assert.Equal(("", true), (User(second).GetString("prizeCode"), User(second).GetBool("prizeRedeemed")));

        // Back on the first folder: claimed, so nothing leads to the prize, and no second gift can be filed.
        var again = Launch("first");
        // This folder is the one that won the code, yet the claimed record decides: no prize waits
        // and a second claim is refused.
        Assert.False(AppManager.IsPrizeWaiting());
        Assert.False(app.Wait(again.SaveShippingInfo(Address)));
        Assert.Single(app.Wait(engine.ListAsync("Gifts", null, 10)));
    }

    [Fact]
    public void A_device_that_lost_the_race_for_a_code_is_left_without_the_prize_flag_shipping_or_gift()
    {
        var winner = Launch("winner-device");
        Joker("JKRACE00001");
        Assert.False(app!.Wait(winner.CheckJokerCodeAsync("JKRACE00001")));
        // Taken before the app is disposed, to prove at the end that the two accounts differ.
        string winnerId = winner.User!.UserId;

        // Another device (another account) found the same code unused too.
        app.Dispose();
        // A random device id makes a separate account. It is kept in a variable because the
        // restart below must come back as the same one, and Launch has no way to pass it.
        string loserDevice = "loser-" + Guid.NewGuid().ToString("N");
        app = new AppHarness(Path.Combine(folder.Path, "loser-device"), AppHarness.MemoryBackend(engine), deviceId: loserDevice, ownsBackend: true);
        var loser = app.StartManagers();
        Win(loser, "JKRACE00001");

        // The winner claims first (straight through the store, as its own device would).
        app.Wait(store.CommitAsync(new CommitRequest([DocumentWrite.Set(new DocumentPath("Quorvi", "JKRACE00001"),
            new Dictionary<string, object?> { ["isUsed"] = true, ["type"] = 2, ["deviceIdentifier"] = "winner", ["date"] = DateTime.UtcNow })])));

        // The loser's check passed while the code was unused; the claim has to look again and find
        // isUsed true, otherwise one code would give two prizes.
        Assert.False(app.Wait(loser.SaveShippingInfo(Address)));
        Assert.Contains("Error saving shipping info: " + FirebaseManager.CODE_ALREADY_USED_MESSAGE, app.Lines);
        // A refused claim leaves nothing half done: no redeemed mark, no address and no gift.
        var record = User(loser);
        Assert.False(record.GetBool("prizeRedeemed"));
        Assert.Null(record.GetString("shippingInfo.fullName"));
        Assert.False(loser.IsPrizeRedeemed());
        Assert.Empty(app.Wait(engine.ListAsync("Gifts", null, 10)));
        Assert.NotEqual(winnerId, loser.User!.UserId);

        // The record gave up the joker of that code: no prize waits on a code nobody can claim,
        // here or after a restart, and the other finds stay.
        Assert.True(loser.LastClaimLostToAnotherDevice);
        Assert.DoesNotContain("JOKER", record.GetArray("collectedCharacters"));
        Assert.Equal("", record.GetString("prizeCode"));
        Assert.False(AppManager.IsPrizeWaiting());
        Assert.False(AppServices.Current.Collection!.IsCollectionComplete());
        string loserUser = loser.User!.UserId;
        app.Dispose();
        // Built by hand again with the loser's folder and device id, so the checks after it see
        // the saved record without the joker.
        app = new AppHarness(Path.Combine(folder.Path, "loser-device"), AppHarness.MemoryBackend(engine), deviceId: loserDevice, ownsBackend: true);
        var restarted = app.StartManagers();
        Assert.Equal(loserUser, restarted.User!.UserId);
        Assert.False(AppManager.IsPrizeWaiting());
        // The lost claim is remembered for the running launch only; after a restart it is false
        // again.
        Assert.False(restarted.LastClaimLostToAnotherDevice);
    }

    [Fact]
    public void An_error_in_a_collection_event_ends_the_add_and_the_reset_with_their_log_line_and_false()
    {
        var firebase = Launch();
        Assert.True(app!.Wait(firebase.AddCharacterToCollection("LJA3K7")));
        // The collection no longer shares the record's list, so the add raises the events itself.
        AppServices.Current.Collection!.SetCollectedCharacters(["LJA3K7"]);
        // Subscribed after the first add, so that one succeeds and only the next add and the reset
        // meet a throwing handler.
        AppServices.Current.Collection.OnCollectionUpdated += () => throw new InvalidOperationException("a screen broke");
        AppServices.Current.Collection.OnCollectionReset += () => throw new InvalidOperationException("a screen broke");

        // False here means that a listener failed, not that the find was lost: the commit comes
        // before the events.
        Assert.False(app.Wait(firebase.AddCharacterToCollection("LJB5M2")));
        Assert.Equal("Error adding character to collection: a screen broke", app.Lines[^1]);
        // Stored all the same: the find is kept.
        Assert.Contains("LJB5M2", User(firebase).GetArray("collectedCharacters"));

        Assert.False(app.Wait(firebase.ResetUserCollection()));
        Assert.Equal("Error resetting collection: a screen broke", app.Lines[^1]);
    }

    [Fact]
    public void Find_dates_live_beside_the_collection_and_survive_a_damaged_preferences_file()
    {
        var firebase = Launch();
        Assert.True(app!.Wait(firebase.AddCharacterToCollection("LJA3K7")));
        var found = FindDates.Get("LJA3K7");
        Assert.NotNull(found);
        // The date must not be in the preferences, or damaging that file would take it along.
        Assert.False(LocalPreferences.HasKey(FindDates.KEY_PREFIX + "LJA3K7"));
        LocalPreferences.Save();
        // Closed before the file is damaged, so the running app can't write its good copy over it.
        app.Dispose();
        app = null;

        // Cut-off JSON that no parser accepts; the launch has to get over it and still find the
        // date.
        File.WriteAllText(Path.Combine(folder.Path, "device", "preferences.json"), "{ damaged");
        firebase = Launch();
        Assert.Equal(found, FindDates.Get("LJA3K7"));
        Assert.Equal(found, firebase.CreateBackup().FindDates["LJA3K7"]);
    }

    [Fact]
    public void Dates_an_older_version_kept_in_the_preferences_move_to_the_find_dates_file()
    {
        // The first launch is there to create the data folder, which File.WriteAllText would not
        // do.
        Launch();
        app!.Dispose();
        app = null;
        File.WriteAllText(Path.Combine(folder.Path, "device", "preferences.json"), "{ \"FindDateLJA3K7\": \"2025-03-07T14:05:09.0420000Z\" }");

        Launch();
        // The fraction .0420000 is 42 milliseconds and the Z makes it UTC; the move must lose
        // neither.
        Assert.Equal(new DateTime(2025, 3, 7, 14, 5, 9, 42, DateTimeKind.Utc), FindDates.Get("LJA3K7"));
        Assert.True(File.Exists(FindDates.FilePath));
    }

    [Fact]
    public void A_stored_record_of_another_shape_is_said_left_as_it_is_and_scanning_goes_on()
    {
        var firebase = Launch();
        string id = firebase.User!.UserId;
        // Each field has the wrong type: a number for the list, a text for the map and a text for
        // the bool.
        var poisoned = new Dictionary<string, object?> { ["collectedCharacters"] = 5L, ["shippingInfo"] = "nowhere", ["prizeRedeemed"] = "yes" };
        app!.Wait(store.CommitAsync(new CommitRequest([DocumentWrite.Set(new DocumentPath("users", id), poisoned)])));

        // The record was spoiled behind the running app's back, so a new launch is needed to read
        // it.
        firebase = Launch();
        Assert.NotNull(CollectorState.Current!.RecordProblem);
        Assert.Contains(app!.Lines, l => l.StartsWith("Error loading user data: ", StringComparison.Ordinal));

        // Finds, a won joker and the save on quitting write nothing into it.
        Assert.False(app.Wait(firebase.AddCharacterToCollection("LJA3K7")));
        Joker("JKPOISON001");
        Assert.False(app.Wait(firebase.CheckJokerCodeAsync("JKPOISON001")));
        Assert.False(app.Wait(firebase.RecordWonJoker("JKPOISON001")));
        firebase.SaveData();
        // SaveData gives no result to wait for. Letting pending writes finish, for up to 5
        // seconds, makes sure a wrong write would show in the comparison below.
        firebase.WaitForWrites(TimeSpan.FromSeconds(5));
        Assert.False(app.Wait(firebase.ResetUserCollection()));
        // Compares the whole document, so one added, changed or missing field fails.
        Assert.Equal(poisoned, User(firebase).ToDictionary());
    }

    [Fact]
    public void The_screens_say_when_the_stored_record_cannot_be_read_and_the_scanner_still_answers_codes()
    {
        var firebase = Launch();
        app!.Wait(store.CommitAsync(new CommitRequest([DocumentWrite.Set(new DocumentPath("users", firebase.User!.UserId),
            new Dictionary<string, object?> { ["collectedCharacters"] = "LJA3K7" })])));
        // The rig runs an app of its own over the same folder and engine, so this one must be
        // closed first.
        app.Dispose();
        app = null;

        using var rig = new Quorvi.App.Tests.Scanning.ScannerRig(dataFolder: Path.Combine(folder.Path, "device"), store: engine);
        rig.StartApp(AppScreen.AlbumDashboard);
        Assert.Equal(Quorvi.App.Screens.AlbumDashboardLayout.RECORD_UNREADABLE, GameObject.FindObjectOfType<CloudStatusLine>()!.Shown);

        rig.NavigateAndWait(AppScreen.QRScanner);
        var scanner = GameObject.FindObjectOfType<Quorvi.App.Scanning.QRScannerController>()!;
        rig.Host.StepFrames(3);
        Assert.Equal(CloudStatusLine.RECORD_UNREADABLE, GameObject.FindObjectOfType<CloudStatusLine>()!.Shown);
        rig.Wait(scanner.HandleQRCode("LJB5M2"));
        // The code is recognised but can't be stored, which the scanner has to say instead of
        // reporting a find.
        Assert.True(rig.StepUntil(() => scanner.statusText!.Content == Quorvi.App.Scanning.QRScannerController.STATUS_ADD_FAILED));
        // Steps past the end of the message, after which scanning must be on again.
        rig.Host.StepSeconds(Quorvi.App.Tests.Scanning.ScannerRig.AFTER_MESSAGE_ENDS);
        Assert.True(scanner.IsScanning);
        // A text that is no code still gets its own answer, so the unreadable record has not
        // blurred the two cases.
        rig.Wait(scanner.HandleQRCode("hello"));
        Assert.Equal(Quorvi.App.Scanning.QRScannerController.STATUS_NOT_OUR_CODE, scanner.statusText!.Content);
    }

    [Fact]
    public void A_won_prize_left_before_the_form_is_one_tap_away_on_the_album_after_a_restart_and_gone_once_claimed()
    {
        var firebase = Launch();
        Win(firebase, "JKLEFTOVER01");
        app!.Dispose();
        app = null;

        // Starts over the folder and store of the closed app, which makes this the restart after
        // the win.
        using var rig = new Quorvi.App.Tests.Scanning.ScannerRig(dataFolder: Path.Combine(folder.Path, "device"), store: engine);
        rig.StartApp(AppScreen.AlbumDashboard);
        var claim = GameObject.Find("Claim Prize Button")!.GetComponent<Quorvi.Engine.UI.Button>()!;
        Assert.True(claim.GameObject.ActiveInHierarchy);
        rig.Click(claim);
        Assert.True(rig.StepUntil(() => AppServices.Current.App!.CurrentScreen == AppScreen.PrizeRedemption), "the claim button did not open the prize");

        // The claim goes through the rig's manager; the one in the firebase variable belongs to
        // the closed app.
        Assert.True(rig.Wait(AppServices.Current.Firebase!.SaveShippingInfo(Address)));
        rig.NavigateAndWait(AppScreen.AlbumDashboard);
        Assert.False(GameObject.FindObjectOfType<Quorvi.App.Album.AlbumController>()!.claimPrizeButton!.GameObject.ActiveSelf);
    }
}
