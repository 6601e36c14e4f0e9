/*
 * Runs two app sessions on the same folder and backend to show that a reset is refused when the
 * user's record could not be loaded. The first session stores a reset count of 2 and one find. The
 * second fails to load them, so its memory starts at 0, and its reset must leave the cloud as it
 * was.
 */
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Tests.Support;

namespace Quorvi.App.Tests.Cloud;

public sealed class ResetAfterFailedLoadTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly FaultyStorageEngine store = new();
    private readonly Quorvi.Cloud.EmbeddedBackend backend;

    public ResetAfterFailedLoadTests() => backend = AppHarness.MemoryBackend(store);

    public void Dispose()
    {
        backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folder.Dispose();
    }

    [Fact]
    public void A_reset_after_a_failed_load_leaves_the_stored_count_and_collection_alone()
    {
        string userId;
        // The first app is disposed at the end of this block, before the second opens the same
        // folder.
        using (var first = new AppHarness(folder.Path, backend))
        {
            var firebase = first.StartManagers();
            userId = firebase.User!.UserId;
            Assert.True(first.Wait(firebase.AddCharacterToCollection("LJA3K7")));
            Assert.True(first.Wait(firebase.ResetUserCollection()));
            Assert.True(first.Wait(firebase.ResetUserCollection()));
            Assert.True(first.Wait(firebase.AddCharacterToCollection("LJA3K7")));
        }

        // Sign-in can still read its own data; just the user record fails to load.
        store.FailGet = collection => collection == "users";
        using var second = new AppHarness(folder.Path, backend);
        var again = second.CreateManagers();
        second.Wait(again.Initialize());
        Assert.StartsWith("Error loading user data: ", second.Lines[^1], StringComparison.Ordinal);

        // The network is back, but the record in memory never stood for the stored one.
        store.FailGet = null;
        int events = 0;
        AppServices.Current.Collection!.OnCollectionReset += () => events++;
        AppServices.Current.Collection.OnCollectionUpdated += () => events++;

        Assert.False(second.Wait(again.ResetUserCollection()));
        Assert.StartsWith("Error resetting collection: ", second.Lines[^1], StringComparison.Ordinal);
        Assert.Equal(0, events);
        // Memory says 0 where the cloud says 2, so a reset counted from memory would have stored 1
        // and lost two resets.
        Assert.Equal(0, again.GetCollectionResetCount());

        var stored = second.Read("users", userId);
        Assert.Equal(2, stored.GetInt("collectionResetCount"));
        Assert.Equal(["LJA3K7"], stored.GetArray("collectedCharacters").Cast<string>());
    }
}
