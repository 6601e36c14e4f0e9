/*
 * Checks that a full save reconciles the record in memory with a stored document that a second
 * writer has changed in the meantime. Each test adds an id here, lets the other writer update the
 * document directly, adds another id and then saves, so memory and store disagree when the save
 * starts. The stored document is read back through the backend, not through the manager's memory.
 * Both tests depend on the reset count, which tells a list emptied by a reset from one that only
 * differs.
 */
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Tests.Support;
using Quorvi.Cloud;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Cloud;

/// <summary>The full save (the save on quit) with a second writer of the same account changing the stored document.</summary>
public sealed class FullSaveTests : IDisposable
{
    private static readonly string[] SixFields =
        ["collectedCharacters", "collectionResetCount", "lastUpdateTimestamp", "prizeCode", "prizeRedeemed", "shippingInfo"];

    private readonly TempFolder folder = new();
    /// <summary>
    /// Lets a test make commits to one collection fail while the rest of the backend keeps working.
    /// </summary>
    private readonly FaultyStorageEngine store = new();
    private readonly EmbeddedBackend backend;
    private readonly AppHarness app;
    private readonly FirebaseManager firebase;

    /// <summary>
    /// The managers start last, because they sign in and load the user through the backend built
    /// here.
    /// </summary>
    public FullSaveTests()
    {
        backend = AppHarness.MemoryBackend(store);
        app = new AppHarness(folder.Path, backend);
        firebase = app.StartManagers();
    }

    public void Dispose()
    {
        app.Dispose();
        backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folder.Dispose();
    }

    private DocumentReference UserDocument => backend.Firestore.Collection("users").Document(firebase.User!.UserId);

    private DocumentSnapshot Stored() => app.Wait(UserDocument.GetSnapshotAsync());

    private static string[] Ids(DocumentSnapshot stored) => [.. stored.GetArray("collectedCharacters").Cast<string>()];

    /// <summary>Another data folder of the same account writes, as its own add or claim would.</summary>
    private void OtherWriter(Dictionary<string, object?> fields) => app.Wait(UserDocument.UpdateAsync(fields));

    /// <summary>
    /// Waits for one more success line than before the call. Looking for the text alone could match
    /// the line of an earlier save and return too soon.
    /// </summary>
    private void SaveAndSettle()
    {
        int saves = app.Lines.Count(l => l == "User data saved successfully");
        firebase.SaveData();
        app.StepUntil(() => app.Lines.Count(l => l == "User data saved successfully") > saves, "the save landed");
    }

    [Fact]
    public void The_full_save_keeps_what_another_writer_stored_and_never_applies_a_failed_reset()
    {
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJA3K7")));
        var otherShipping = new Dictionary<string, object?> { ["fullName"] = "Ali Veli", ["email"] = "ali@example.com", ["fullAddress"] = "Bağdat Cd. 1", ["phoneNumber"] = "05321234567" };
        // An update touches only the named fields, so the prize code, reset count and stamp stay
        // as this device left them.
        OtherWriter(new() { ["collectedCharacters"] = new List<object?> { "LJA3K7", "LJB5M2" }, ["shippingInfo"] = otherShipping, ["prizeRedeemed"] = true });
        // This device's next add merges in a transaction; its memory never sees LJB5M2.
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJC8P4")));
        Assert.Equal(["LJA3K7", "LJC8P4"], CollectionManager.Instance!.GetCollectedCharacters());

        SaveAndSettle();

        var stored = Stored();
        Assert.Equal(SixFields, stored.FieldNames.Order(StringComparer.Ordinal));
        // LJB5M2 comes from the store and was never in memory, so the save must combine lists and
        // not replace one with the other.
        Assert.Equal(["LJA3K7", "LJB5M2", "LJC8P4"], Ids(stored));
        Assert.Equal("Ali Veli", stored.GetMap("shippingInfo")["fullName"]);
        Assert.True(stored.GetBool("prizeRedeemed"));
        Assert.Equal(firebase.CurrentUserData.lastUpdateTimestamp, stored.GetString("lastUpdateTimestamp"));

        // A reset that reports false must not be carried out by the next save.
        store.FailCommit = collection => collection == "users";
        Assert.False(app.Wait(firebase.ResetUserCollection()));
        store.FailCommit = null;
        SaveAndSettle();

        stored = Stored();
        Assert.Equal(["LJA3K7", "LJB5M2", "LJC8P4"], Ids(stored));
        // Still 0: a count raised in memory by the failed reset would have been written by this
        // save and would have emptied the list.
        Assert.Equal(0, stored.GetInt("collectionResetCount"));
        Assert.Equal(SixFields, stored.FieldNames.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_reset_made_by_the_other_writer_is_not_undone_and_finds_made_here_since_are_kept()
    {
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJA3K7")));
        OtherWriter(new() { ["collectedCharacters"] = new List<object?>(), ["collectionResetCount"] = 1 });
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJC8P4")));

        SaveAndSettle();

        var stored = Stored();
        // LJA3K7 is still in memory but predates the other writer's reset, so the save leaves it
        // out. LJC8P4 was added afterwards and stays.
        Assert.Equal(["LJC8P4"], Ids(stored));
        Assert.Equal(1, stored.GetInt("collectionResetCount"));
    }
}
