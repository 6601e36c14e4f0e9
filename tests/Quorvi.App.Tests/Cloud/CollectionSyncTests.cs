/*
 * Checks how the user record in memory and the stored user document are brought together by adds,
 * joker checks and the full save. The constructor starts the managers on an in-memory backend, so
 * each test begins with a signed-in user, and the store's counters and failure hooks show or break
 * single storage calls. A second device is imitated by writing to the same user document behind
 * the manager's back. Memory is then out of date, and the tests compare both sides: an add merges
 * into the stored list while memory keeps its own finds, and the full save must not overwrite what
 * memory never saw.
 */
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Tests.Support;
using Quorvi.Cloud;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Cloud;

/// <summary>Adds, joker checks and the full save (the save on quit), some with a second writer of the same account.</summary>
public sealed class CollectionSyncTests : IDisposable
{
    /// <summary>
    /// Kept in ordinal order, because the tests sort the stored field names the same way before
    /// comparing. A field added to the record must be put in its sorted place here.
    /// </summary>
    private static readonly string[] SixFields =
        ["collectedCharacters", "collectionResetCount", "lastUpdateTimestamp", "prizeCode", "prizeRedeemed", "shippingInfo"];

    private readonly TempFolder folder = new();
    private readonly FaultyStorageEngine store = new();
    private readonly EmbeddedBackend backend;
    private readonly AppHarness app;
    private readonly FirebaseManager firebase;

    public CollectionSyncTests()
    {
        backend = AppHarness.MemoryBackend(store);
        app = new AppHarness(folder.Path, backend);
        firebase = app.StartManagers();
    }

    /// <summary>
    /// Read from the manager at each use; it needs the signed-in user that StartManagers leaves
    /// behind.
    /// </summary>
    private string UserId => firebase.User!.UserId;

    public void Dispose()
    {
        app.Dispose();
        backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folder.Dispose();
    }

    private static readonly string[] OtherDeviceList = ["LJB5M2", "LJA3K7"];

    /// <summary>
    /// The stored list starts as LJB5M2, LJA3K7. Adding LJA3K7 leaves it as it is, and adding
    /// LJC8P4 appends, giving LJB5M2, LJA3K7, LJC8P4 with no duplicate and the stored order kept.
    /// Memory holds just the two ids added here.
    /// </summary>
    [Fact]
    public void Adding_merges_into_the_stored_list_and_keeps_the_memory_timestamp()
    {
        // Another device of the same account stored LJB5M2 meanwhile; this one never saw it.
        app.Write("users", UserId, new Dictionary<string, object?>
        {
            ["collectedCharacters"] = OtherDeviceList,
            ["prizeRedeemed"] = true,
            ["lastUpdateTimestamp"] = "old",
        });
        // Taken before the adds: they replace the stored "old" stamp but must leave the one in
        // memory unchanged.
        string? memoryStamp = firebase.CurrentUserData.lastUpdateTimestamp;

        // Succeeds although the cloud already has the id, because duplicates are refused by the
        // record in memory, which lacks it.
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJA3K7")));
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJC8P4")));

        var stored = app.Read("users", UserId);
        Assert.Equal(["LJB5M2", "LJA3K7", "LJC8P4"], stored.GetArray("collectedCharacters").Cast<string>());
        Assert.NotEqual("old", stored.GetString("lastUpdateTimestamp"));
        Assert.True(stored.GetBool("prizeRedeemed"));
        Assert.Equal(["LJA3K7", "LJC8P4"], AppServices.Current.Collection!.GetCollectedCharacters());
        Assert.Equal(memoryStamp, firebase.CurrentUserData.lastUpdateTimestamp);
    }

    [Fact]
    public void Adding_without_a_stored_document_writes_the_whole_record()
    {
        // With no document there is nothing to merge into, so the add has to create one.
        app.Wait(backend.Firestore.Collection("users").Document(UserId).DeleteAsync());
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJA3K7")));

        var stored = app.Read("users", UserId);
        // All six fields, not just the list, so later reads find a complete record.
        Assert.Equal(6, stored.FieldNames.Count);
        Assert.Equal(["LJA3K7"], stored.GetArray("collectedCharacters").Cast<string>());
    }

    [Fact]
    public void An_id_already_in_the_record_is_refused_without_cloud_access()
    {
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJA3K7")));
        // Counted after the first add, so any read or commit made by the refused one would show as
        // a difference.
        int gets = store.Gets, commits = store.Commits;
        Assert.False(app.Wait(firebase.AddCharacterToCollection("LJA3K7")));
        Assert.Equal((gets, commits), (store.Gets, store.Commits));
    }

    [Fact]
    public void A_failed_add_is_logged_does_not_count_and_a_rescan_stores_it()
    {
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJB5M2")));
        store.FailCommit = collection => collection == "users";
        Assert.False(app.Wait(firebase.AddCharacterToCollection("LJA3K7")));

        Assert.Equal("Error adding character to collection: " + FaultyStorageEngine.FAILURE_MESSAGE, app.Lines[^1]);
        // The id must stay out of memory as well. If it were kept there, the rescan below would be
        // refused as a duplicate and could not reach the cloud.
        Assert.False(AppServices.Current.Collection!.IsCharacterCollected("LJA3K7"));
        Assert.Equal(["LJB5M2"], firebase.CurrentUserData.collectedCharacters);
        Assert.Equal(1, AppServices.Current.Collection.GetCollectionCount());
        store.FailCommit = null;
        Assert.Equal(["LJB5M2"], app.Read("users", UserId).GetArray("collectedCharacters").Cast<string>());

        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJA3K7")));
        Assert.Equal(["LJB5M2", "LJA3K7"], app.Read("users", UserId).GetArray("collectedCharacters").Cast<string>());
        Assert.Equal(["LJB5M2", "LJA3K7"], AppServices.Current.Collection.GetCollectedCharacters());
    }

    [Fact]
    public void Joker_checks_answer_by_the_code_document()
    {
        // The five documents cover a free code, a used one, a missing flag, a missing type and a
        // flag of the wrong kind.
        app.Write("Quorvi", "JKFREE", new() { ["isUsed"] = false, ["type"] = 2 });
        app.Write("Quorvi", "JKUSED", new() { ["isUsed"] = true, ["type"] = 3 });
        app.Write("Quorvi", "JKNOFLAG", new() { ["type"] = 1 });
        app.Write("Quorvi", "JKNOTYPE", new() { ["isUsed"] = false });
        app.Write("Quorvi", "JKTEXT", new() { ["isUsed"] = "no", ["type"] = 1 });

        // The result answers "is it used up?": false for a free code. A free code also leaves its
        // type, here 2, in WonPrize and its text in WonCode for the later claim.
        Assert.False(app.Wait(firebase.CheckJokerCodeAsync("JKFREE")));
        Assert.Equal("Document exists. isUsed: False", app.Lines[^1]);
        Assert.Equal(2, LocalPreferences.GetInt("WonPrize"));
        Assert.Equal("JKFREE", LocalPreferences.GetString("WonCode"));

        Assert.True(app.Wait(firebase.CheckJokerCodeAsync("JKUSED")));
        Assert.Equal("Document exists. isUsed: True", app.Lines[^1]);
        // A missing document gives the same true as a used code, so an unknown code cannot be won;
        // the log line alone tells the two apart.
        Assert.True(app.Wait(firebase.CheckJokerCodeAsync("JKMISSING")));
        Assert.Equal("Document does not exist.", app.Lines[^1]);
        // The used code has type 3, so a 2 here shows that refused codes do not replace the win
        // already held.
        Assert.Equal(2, LocalPreferences.GetInt("WonPrize"));
        Assert.Equal("JKFREE", LocalPreferences.GetString("WonCode"));

        // A document that lacks a field, or holds text where a bool belongs, throws instead of
        // being taken as free or used.
        Assert.Throws<CloudFieldException>(() => app.Wait(firebase.CheckJokerCodeAsync("JKNOFLAG")));
        Assert.Throws<CloudFieldException>(() => app.Wait(firebase.CheckJokerCodeAsync("JKNOTYPE")));
        // The flag was read and logged before the missing type stopped the check.
        Assert.Equal("Document exists. isUsed: False", app.Lines[^1]);
        Assert.Throws<CloudFieldException>(() => app.Wait(firebase.CheckJokerCodeAsync("JKTEXT")));
        // A scanned text can only ever name one document of the joker collection.
        Assert.Throws<CloudException>(() => app.Wait(firebase.CheckJokerCodeAsync("JK/../users/x")));

        // A failed read reaches the caller as an exception, and the code won earlier stays in the
        // preferences.
        store.FailGet = collection => collection == "Quorvi";
        Assert.Throws<CloudException>(() => app.Wait(firebase.CheckJokerCodeAsync("JKFREE")));
        Assert.Equal("JKFREE", LocalPreferences.GetString("WonCode"));
    }

    private DocumentReference UserDocument => backend.Firestore.Collection("users").Document(firebase.User!.UserId);

    private DocumentSnapshot Stored() => app.Wait(UserDocument.GetSnapshotAsync());

    private static string[] Ids(DocumentSnapshot stored) => [.. stored.GetArray("collectedCharacters").Cast<string>()];

    /// <summary>Another data folder of the same account writes, as its own add or claim would.</summary>
    private void OtherWriter(Dictionary<string, object?> fields) => app.Wait(UserDocument.UpdateAsync(fields));

    /// <summary>
    /// Waits for the save through the log. Success lines are counted before the call because
    /// earlier saves leave the same text: with one line present, the wait ends at the second.
    /// </summary>
    private void SaveAndSettle()
    {
        int saves = app.Lines.Count(l => l == "User data saved successfully");
        firebase.SaveData();
        app.StepUntil(() => app.Lines.Count(l => l == "User data saved successfully") > saves, "the save landed");
    }

    /// <summary>
    /// Memory ends up with LJA3K7 and LJC8P4 while the cloud also has LJB5M2, an address and a
    /// redeemed prize. A save that simply wrote memory out would lose those three, so it has to
    /// merge. The second half makes a reset fail and saves again, to show that no trace of the
    /// reset stayed behind for the save to carry out.
    /// </summary>
    [Fact]
    public void The_full_save_keeps_what_another_writer_stored_and_never_applies_a_failed_reset()
    {
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJA3K7")));
        var otherShipping = new Dictionary<string, object?> { ["fullName"] = "Ali Veli", ["email"] = "ali@example.com", ["fullAddress"] = "Bağdat Cd. 1", ["phoneNumber"] = "05321234567" };
        OtherWriter(new() { ["collectedCharacters"] = new List<object?> { "LJA3K7", "LJB5M2" }, ["shippingInfo"] = otherShipping, ["prizeRedeemed"] = true });
        // This device's next add merges in a transaction; its memory never sees LJB5M2.
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJC8P4")));
        Assert.Equal(["LJA3K7", "LJC8P4"], AppServices.Current.Collection!.GetCollectedCharacters());

        SaveAndSettle();

        var stored = Stored();
        Assert.Equal(SixFields, stored.FieldNames.Order(StringComparer.Ordinal));
        Assert.Equal(["LJA3K7", "LJB5M2", "LJC8P4"], Ids(stored));
        Assert.Equal("Ali Veli", stored.GetMap("shippingInfo")["fullName"]);
        Assert.True(stored.GetBool("prizeRedeemed"));
        // Unlike an add, the full save leaves the same timestamp in memory and in the cloud.
        Assert.Equal(firebase.CurrentUserData.lastUpdateTimestamp, stored.GetString("lastUpdateTimestamp"));

        // A reset that reports false must not be carried out by the next save.
        store.FailCommit = collection => collection == "users";
        Assert.False(app.Wait(firebase.ResetUserCollection()));
        store.FailCommit = null;
        SaveAndSettle();

        stored = Stored();
        Assert.Equal(["LJA3K7", "LJB5M2", "LJC8P4"], Ids(stored));
        // Still 0: a failed reset must not raise the count in memory, or this save would have
        // stored it.
        Assert.Equal(0, stored.GetInt("collectionResetCount"));
        Assert.Equal(SixFields, stored.FieldNames.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The other writer's reset empties the list and sets the count to 1, while memory still holds
    /// LJA3K7 from before it. LJC8P4 is added afterwards and so goes into the emptied list. The
    /// save then meets LJA3K7 and LJC8P4 in memory against LJC8P4 in the cloud, and must keep the
    /// stored list: a plain union would bring LJA3K7 back and undo the reset.
    /// </summary>
    [Fact]
    public void A_reset_made_by_the_other_writer_is_not_undone_and_finds_made_here_since_are_kept()
    {
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJA3K7")));
        OtherWriter(new() { ["collectedCharacters"] = new List<object?>(), ["collectionResetCount"] = 1 });
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJC8P4")));

        SaveAndSettle();

        var stored = Stored();
        Assert.Equal(["LJC8P4"], Ids(stored));
        // The higher stored count has to survive, since this device made no reset of its own.
        Assert.Equal(1, stored.GetInt("collectionResetCount"));
    }
}
