/*
 * Covers the two operations that change a user's record as a whole: claiming a prize and resetting
 * the collection. A claim needs a won code, which a joker check leaves in the preferences, and
 * then updates the user, adds a gift and marks the code as used in one commit. A reset empties the
 * list and raises the count in the cloud and in memory. For both, the tests make a commit fail
 * through the store's hook and check that neither side changed, so that memory and cloud still
 * agree and the operation can be repeated.
 */
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Tests.Support;
using Quorvi.Cloud;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Cloud;

public sealed class PrizeAndResetTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly FaultyStorageEngine store = new();
    private readonly EmbeddedBackend backend;
    private readonly AppHarness app;
    private readonly FirebaseManager firebase;

    /// <summary>
    /// Shared by the claims in these tests. The Turkish letters also show that text comes back from
    /// storage unchanged.
    /// </summary>
    private static readonly FirebaseManager.ShippingInfo Address = new()
    {
        fullName = "Ayşe Yılmaz",
        email = "ayse@example.com",
        fullAddress = "Çiçek Sok. 5, Kadıköy, İstanbul 34710",
        phoneNumber = "05321234567",
    };

    public PrizeAndResetTests()
    {
        backend = AppHarness.MemoryBackend(store);
        app = new AppHarness(folder.Path, backend);
        // Signs the user in, which UserId and the claims depend on.
        firebase = app.StartManagers();
    }

    private string UserId => firebase.User!.UserId;

    public void Dispose()
    {
        app.Dispose();
        backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folder.Dispose();
    }

    /// <summary>
    /// Takes the ids from the store itself and reads each document through the app. The listing
    /// stops at 100, far above the single gift a test here makes.
    /// </summary>
    private DocumentSnapshot[] Gifts() =>
        app.Wait(store.ListAsync("Gifts", null, 100)).Select(d => app.Read("Gifts", d.Id)).ToArray();

    [Fact]
    public void A_claim_makes_its_three_writes_at_once_and_spends_the_code()
    {
        // The extra batch field is there to be lost: the claim writes the code document anew, so
        // the field list checked below no longer has it.
        app.Write("Quorvi", "JKWIN", new() { ["isUsed"] = false, ["type"] = 4, ["batch"] = "2025-A" });
        Assert.False(app.Wait(firebase.CheckJokerCodeAsync("JKWIN")));
        Assert.True(app.Wait(firebase.RecordWonJoker("JKWIN")));
        // Recording the win puts the code into the user document; the claim later empties that
        // field.
        Assert.Equal("JKWIN", app.Read("users", UserId).GetString("prizeCode"));

        Assert.True(app.Wait(firebase.SaveShippingInfo(Address)));
        Assert.Equal("Shipping info and prize details saved successfully.", app.Lines[^1]);

        var user = app.Read("users", UserId);
        Assert.True(user.GetBool("prizeRedeemed"));
        Assert.Equal("Ayşe Yılmaz", user.GetString("shippingInfo.fullName"));
        Assert.Equal("05321234567", user.GetString("shippingInfo.phoneNumber"));

        var gift = Assert.Single(Gifts());
        // Twenty characters is the length of an automatic Firestore id.
        Assert.Equal(20, gift.Id.Length);
        // Compared in sequence, so both the set of fields and their order are fixed by this check.
        Assert.Equal(["date", "name", "email", "phone", "address", "code", "type", "identifier"], gift.FieldNames.ToArray());
        Assert.Equal(("Ayşe Yılmaz", "ayse@example.com", "05321234567", Address.fullAddress, "JKWIN", 4, AppHarness.DEVICE_ID),
            (gift.GetString("name"), gift.GetString("email"), gift.GetString("phone"), gift.GetString("address"), gift.GetString("code"), gift.GetInt("type"), gift.GetString("identifier")));
        // The exact time of the write is not known here, so a date less than a minute old is
        // accepted.
        Assert.True(DateTime.UtcNow - gift.GetTimestamp("date") < TimeSpan.FromMinutes(1));

        var joker = app.Read("Quorvi", "JKWIN");
        Assert.Equal(["isUsed", "date", "deviceIdentifier", "type"], joker.FieldNames.ToArray());
        Assert.True(joker.GetBool("isUsed"));
        Assert.Equal(AppHarness.DEVICE_ID, joker.GetString("deviceIdentifier"));
        // The type is carried over from the won code, although the document was replaced.
        Assert.Equal(4, joker.GetInt("type"));
        // The code now answers true, used, so scanning it again cannot win.
        Assert.True(app.Wait(firebase.CheckJokerCodeAsync("JKWIN")));
        // This snapshot was read right after the claim, so it was the claim that emptied the code.
        Assert.Equal("", user.GetString("prizeCode"));

        // Claimed: nothing waits, and a second claim has no code to spend.
        Assert.False(firebase.IsPrizePending());
        Assert.False(app.Wait(firebase.SaveShippingInfo(Address)));
        Assert.Single(Gifts());
    }

    [Fact]
    public void A_claim_without_a_won_code_is_refused_before_any_write()
    {
        // The whole document and the commit count are kept from before the call, so even a write
        // that was undone later would show.
        var before = app.Read("users", UserId).ToDictionary();
        int commits = store.Commits;

        Assert.False(app.Wait(firebase.SaveShippingInfo(Address)));

        Assert.Equal("Error saving shipping info: " + FirebaseManager.NO_WON_CODE_MESSAGE, app.Lines[^1]);
        Assert.Equal(commits, store.Commits);
        Assert.False(firebase.IsPrizeRedeemed());
        // The address is not taken into memory either, or a later full save could store it without
        // a claim.
        Assert.Null(firebase.CurrentUserData.shippingInfo.fullName);
        Assert.Empty(Gifts());
        Assert.Equal(before, app.Read("users", UserId).ToDictionary());
    }

    [Fact]
    public void A_failed_claim_write_leaves_nothing_in_the_cloud_or_in_memory()
    {
        app.Write("Quorvi", "JKWIN", new() { ["isUsed"] = false, ["type"] = 4 });
        Assert.False(app.Wait(firebase.CheckJokerCodeAsync("JKWIN")));
        Assert.True(app.Wait(firebase.RecordWonJoker("JKWIN")));
        // Just the gift write is made to fail. The user and joker writes belong to the same
        // commit, so they must fall with it; separate writes could spend the code without leaving
        // a gift.
        store.FailCommit = collection => collection == "Gifts";

        Assert.False(app.Wait(firebase.SaveShippingInfo(Address)));
        Assert.Equal("Error saving shipping info: " + FaultyStorageEngine.FAILURE_MESSAGE, app.Lines[^1]);
        Assert.False(firebase.IsPrizeRedeemed());
        // The prize still waits, which is what lets the user try the claim again.
        Assert.True(firebase.IsPrizePending());
        store.FailCommit = null;
        Assert.False(app.Read("users", UserId).GetBool("prizeRedeemed"));
        // Accepts both forms of an empty address: a map whose fullName is null, or no map at all.
        Assert.Null(app.Read("users", UserId).ToDictionary()["shippingInfo"] is IReadOnlyDictionary<string, object?> map ? map["fullName"] : null);
        Assert.False(app.Read("Quorvi", "JKWIN").GetBool("isUsed"));
        Assert.Empty(Gifts());

        // Nothing was spent: the claim can be made again.
        Assert.True(app.Wait(firebase.SaveShippingInfo(Address)));
        Assert.Single(Gifts());
    }

    [Fact]
    public void A_reset_empties_both_lists_counts_and_raises_reset_then_updated()
    {
        foreach (var id in new[] { "LJA3K7", "LJB5M2", "LJC8P4", "LJD2R9", "JOKER" })
        {
            Assert.True(app.Wait(firebase.AddCharacterToCollection(id)));
        }

        app.Write("Quorvi", "JKWIN", new() { ["isUsed"] = false, ["type"] = 4 });
        // Sets the won code directly, without a check or a recorded win; the preference is enough
        // for the claim to go ahead.
        LocalPreferences.SetString("WonCode", "JKWIN");
        Assert.True(app.Wait(firebase.SaveShippingInfo(Address)));
        var events = new List<string>();
        // The handlers are attached after the adds and the claim, so the list holds just what the
        // reset raises. "completed" is watched to show that a reset does not raise it.
        AppServices.Current.Collection!.OnCollectionReset += () => events.Add("reset");
        AppServices.Current.Collection.OnCollectionUpdated += () => events.Add("updated");
        AppServices.Current.Collection.OnCollectionCompleted += () => events.Add("completed");

        Assert.True(app.Wait(firebase.ResetUserCollection()));

        // The order is part of the contract: reset listeners run before those that redraw on an
        // update.
        Assert.Equal(["reset", "updated"], events);
        Assert.Equal(["Collection has been reset", "Collection reset successfully"], app.Lines.TakeLast(2));
        var stored = app.Read("users", UserId);
        Assert.Empty(stored.GetArray("collectedCharacters"));
        Assert.Equal(1, stored.GetInt("collectionResetCount"));
        // A successful reset gives memory and cloud the same timestamp.
        Assert.Equal(firebase.CurrentUserData.lastUpdateTimestamp, stored.GetString("lastUpdateTimestamp"));
        // A reset clears the finds, not the claim: the prize stays redeemed.
        Assert.True(stored.GetBool("prizeRedeemed"));
        Assert.Equal(1, firebase.GetCollectionResetCount());
        Assert.Equal(0, AppServices.Current.Collection.GetCollectionCount());
    }

    [Fact]
    public void A_failed_reset_changes_nothing_in_memory_or_in_the_cloud()
    {
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJA3K7")));
        // Kept to show that a failed reset does not touch even the timestamp.
        string? stamp = firebase.CurrentUserData.lastUpdateTimestamp;
        int events = 0;
        AppServices.Current.Collection!.OnCollectionReset += () => events++;
        AppServices.Current.Collection.OnCollectionUpdated += () => events++;
        store.FailCommit = collection => collection == "users";

        Assert.False(app.Wait(firebase.ResetUserCollection()));

        Assert.Equal("Error resetting collection: " + FaultyStorageEngine.FAILURE_MESSAGE, app.Lines[^1]);
        // No event may be raised before the commit has landed, since listeners would redraw for a
        // reset that did not happen.
        Assert.Equal(0, events);
        // The album must not show an empty collection that the cloud never had.
        Assert.Equal(["LJA3K7"], AppServices.Current.Collection.GetCollectedCharacters());
        Assert.Equal(["LJA3K7"], firebase.CurrentUserData.collectedCharacters);
        Assert.Equal(0, firebase.GetCollectionResetCount());
        Assert.Equal(stamp, firebase.CurrentUserData.lastUpdateTimestamp);
        store.FailCommit = null;
        var stored = app.Read("users", UserId);
        Assert.Equal(["LJA3K7"], stored.GetArray("collectedCharacters").Cast<string>());
        Assert.Equal(0, stored.GetInt("collectionResetCount"));
    }
}
