/*
 * Starts the app's managers over an in-memory backend whose storage engine can be told to fail,
 * then checks what is logged, held in memory and stored. One engine and one backend last for a
 * whole test, so a second AppHarness over the same folder and backend acts as a relaunch that
 * meets the first one's records. Each test sets the store's fault switches before the start it
 * wants to break, and sets them back to null where it needs the store to work again.
 */
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Tests.Support;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Cloud;

public sealed class StartupFailureTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly FaultyStorageEngine store = new();
    private readonly Quorvi.Cloud.EmbeddedBackend backend;

    public StartupFailureTests() => backend = AppHarness.MemoryBackend(store);

    public void Dispose()
    {
        // Dispose cannot await, so it blocks until the backend has closed; only then is the folder
        // released.
        backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folder.Dispose();
    }

    [Fact]
    public void A_failed_dependency_check_reads_no_device_id_and_every_operation_refuses()
    {
        store.FailOpen = true;
        using var app = new AppHarness(folder.Path, backend);
        var firebase = app.StartManagers();

        Assert.Equal(["Could not resolve all Firebase dependencies: UnavailableInvalid"], app.Lines);
        Assert.False(firebase.IsInitialized);
        Assert.Null(firebase.DeviceId);
        Assert.False(app.Wait(firebase.AddCharacterToCollection("LJA3K7")));
        Assert.False(app.Wait(firebase.ResetUserCollection()));
        Assert.False(app.Wait(firebase.SaveShippingInfo(new FirebaseManager.ShippingInfo())));
        Assert.Equal("FirebaseManager not initialized or user is null.", app.Lines[^1]);
        // This check's bool says whether a code is refused, so false could not also mean "not
        // asked"; it throws where the other operations return false.
        Assert.Throws<InvalidOperationException>(() => app.Wait(firebase.CheckJokerCodeAsync("JK1")));
        Assert.Equal(0, AppServices.Current.Collection!.GetCollectionCount());
    }

    [Fact]
    public void Without_network_both_account_steps_fail_and_start_up_still_completes()
    {
        store.FailCommit = _ => true;
        store.FailGet = _ => true;
        using var app = new AppHarness(folder.Path, backend);
        var firebase = app.StartManagers();

        // The exact match shows that two failing account steps leave a single error line between
        // them.
        Assert.Equal(["Firebase initialized successfully", "Authentication error: " + FaultyStorageEngine.FAILURE_MESSAGE], app.Lines);
        // IsInitialized is true once the dependency check has passed, even with no user; IsReady
        // is the flag that stays false here.
        Assert.True(firebase.IsInitialized);
        Assert.Null(firebase.User);
        Assert.False(firebase.IsReady);
        Assert.False(app.Wait(firebase.AddCharacterToCollection("LJA3K7")));
        Assert.Equal(0, AppServices.Current.Collection!.GetCollectionCount());
    }

    [Fact]
    public void After_a_failed_load_a_full_save_leaves_the_stored_record_alone()
    {
        string userId;
        using (var first = new AppHarness(folder.Path, backend))
        {
            var firebase = first.StartManagers();
            userId = firebase.User!.UserId;
            first.Wait(firebase.AddCharacterToCollection("LJA3K7"));
        }

        // Only reads of "users" fail, so sign-in still works and the load is the step that breaks.
        store.FailGet = collection => collection == "users";
        using var second = new AppHarness(folder.Path, backend);
        var again = second.CreateManagers();
        int events = 0;
        AppServices.Current.Collection!.OnCollectionUpdated += () => events++;
        second.Wait(again.Initialize());

        Assert.Equal("Error loading user data: " + FaultyStorageEngine.FAILURE_MESSAGE, second.Lines[^1]);
        Assert.Equal(0, events);
        Assert.Equal(0, AppServices.Current.Collection.GetCollectionCount());

        // The network comes back; quitting now must not wipe the stored collection.
        store.FailGet = null;
        // Memory holds an empty list while the stored one holds LJA3K7, so a save that went
        // through now would erase the find.
        again.SaveData();
        second.StepUntil(() => second.Lines[^1].StartsWith("Error saving user data: ", StringComparison.Ordinal), "the refused save");
        Assert.Equal(["LJA3K7"], second.Read("users", userId).GetArray("collectedCharacters").Cast<string>());
    }

    [Fact]
    public void A_failed_save_of_a_new_record_keeps_it_in_memory_and_creates_no_document()
    {
        store.FailCommit = collection => collection == "users";
        using var app = new AppHarness(folder.Path, backend);
        // An old find on the device gives the new record one character, so the count of 1 below
        // proves that memory survived the failed commit.
        LocalPreferences.SetInt("CHARSTRING1", 1);
        var firebase = app.StartManagers();

        Assert.Equal("Error saving user data: " + FaultyStorageEngine.FAILURE_MESSAGE, app.Lines[^1]);
        Assert.Equal(1, AppServices.Current.Collection!.GetCollectionCount());
        store.FailCommit = null;
        Assert.False(app.Read("users", firebase.User!.UserId).Exists);
    }
}
