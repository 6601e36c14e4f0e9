/*
 * Runs a client device against a server that is stopped and restarted under it, and checks what
 * the device serves from its own store, what it queues and what the server holds afterwards. xUnit
 * creates a new instance of the class for each test, so InitializeAsync and DisposeAsync give each
 * test a server of its own. The tests follow one path: work online to fill the device's store,
 * stop the server, act offline, then bring the server back or reopen the device and compare both
 * sides. A device is reopened by passing the same folder to server.Client, after the earlier
 * client on that folder has been disposed.
 */
using Quorvi.Cloud;
using Quorvi.Cloud.Http;

namespace Quorvi.Server.Tests;

public class OfflineTests : IAsyncLifetime
{
    private const string Password = "Qv-test-password-1";
    private static readonly string[] OnlineStep = ["online"];
    private static readonly string[] OneStep = ["1"];
    private static readonly string[] TwoSteps = ["1", "2"];
    private static readonly string[] ThreeSteps = ["1", "2", "3"];
    /// <summary>
    /// InitializeAsync fills this before xUnit runs the test body, so a test does not meet the
    /// null.
    /// </summary>
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    private static Dictionary<string, object?> Gift(string code) => GiftRecords.For(code);

    [Fact]
    public async Task Offline_reads_come_from_the_store_and_writes_wait_in_order_across_a_restart()
    {
        // Both clients in this test get this path. That is how the second one finds the account,
        // documents and queued writes left by the first.
        string deviceFolder = Path.Combine(server.Folder, "device");
        string email = $"off-{Guid.NewGuid():N}@test.quorvi.local";
        string code = "JK" + Guid.NewGuid().ToString("N")[..16];
        await server.ProvisionAsync("Quorvi", code, new Dictionary<string, object?> { ["isUsed"] = false, ["type"] = 1 });

        ServerBackend device = server.Client(deviceFolder);
        AuthUser user = await device.Auth.CreateUserWithEmailAndPasswordAsync(email, Password);
        DocumentReference userDoc = device.Firestore.Collection("users").Document(user.UserId);
        await userDoc.SetAsync(new Dictionary<string, object?> { ["steps"] = OnlineStep });
        // This read does more than check the type: it puts the document into the device's store.
        // Without it the offline read of the same code below would be Unavailable.
        Assert.Equal(1, (await device.Firestore.Collection("Quorvi").Document(code).GetSnapshotAsync()).GetInt("type"));

        await server.StopAsync();

        // Cached documents are served; one never read is Unavailable.
        Assert.Equal(["online"], (await userDoc.GetSnapshotAsync()).GetValue<List<string>>("steps"));
        Assert.False((await device.Firestore.Collection("Quorvi").Document(code).GetSnapshotAsync()).GetBool("isUsed"));
        CloudException unseen = await Assert.ThrowsAnyAsync<CloudException>(() => device.Firestore.Collection("Quorvi").Document(code + "X").GetSnapshotAsync());
        Assert.Equal(ErrorKind.Unavailable, unseen.Kind);

        // Writes wait; the device already sees them; a transaction fails clearly.
        Task first = userDoc.SetAsync(new Dictionary<string, object?> { ["steps"] = OneStep });
        Task second = userDoc.UpdateAsync(new Dictionary<string, object?> { ["steps"] = TwoSteps, ["second"] = true });
        Task<DocumentReference> gift = device.Firestore.Collection("Gifts").AddAsync(Gift(code));
        // The pause gives a task that ends too early time to show it. Checked at once, the tasks
        // could look unfinished merely because they had just begun.
        await Task.Delay(300);
        Assert.False(first.IsCompleted || second.IsCompleted || gift.IsCompleted);
        // Three calls make three entries: the set and the update of the same document are not
        // folded into one.
        Assert.Equal(3, device.PendingWriteCount);
        // The field "second" exists only in the queued update, so reading it back shows that
        // waiting writes are laid over the stored document.
        Assert.True((await userDoc.GetSnapshotAsync()).GetBool("second"));
        // A transaction is refused rather than queued. Its "tx" field must therefore be missing at
        // the end, and the count after the restart must still be 3.
        CloudException tx = await Assert.ThrowsAnyAsync<CloudException>(() => device.Firestore.RunTransactionAsync(async t =>
        {
            DocumentSnapshot s = await t.GetSnapshotAsync(userDoc);
            t.Update(userDoc, "tx", true);
        }));
        Assert.Equal(ErrorKind.Unavailable, tx.Kind);

        // The program quits while offline: the waiting tasks fail, the writes stay queued.
        await device.DisposeAsync();
        Assert.Equal(ErrorKind.Unavailable, Assert.IsAssignableFrom<CloudException>(await Record.ExceptionAsync(() => first)).Kind);

        // Started again, still offline: it signs in from its store and adds one more write.
        await using ServerBackend restarted = server.Client(deviceFolder);
        Assert.Equal(user, await restarted.Auth.SignInWithEmailAndPasswordAsync(email, Password));
        Assert.Equal(3, restarted.PendingWriteCount);
        DocumentReference again = restarted.Firestore.Collection("users").Document(user.UserId);
        Task third = again.UpdateAsync(new Dictionary<string, object?> { ["steps"] = ThreeSteps, ["third"] = true });
        // A wrong password is refused even with no server to ask. The attempt comes while four
        // writes wait, and their delivery below shows that it disturbs neither the signed-in
        // account nor its queue.
        await Assert.ThrowsAnyAsync<CloudException>(() => restarted.Auth.SignInWithEmailAndPasswordAsync(email, "wrong-password"));

        // The server comes back: everything lands once, in order.
        await server.RestartAsync();
        // This is the last write in the queue, so its end means the earlier three have been dealt
        // with. The 20-second bound turns a stuck queue into a failed test instead of a hanging
        // one.
        await third.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(0, restarted.PendingWriteCount);
        DocumentSnapshot stored = await server.Store.GetAsync(again.Path);
        // The list goes from ["online"] to ["1"], then ["1", "2"], then ["1", "2", "3"]. Any other
        // order of delivery would leave a shorter list.
        Assert.Equal(["1", "2", "3"], stored.GetValue<List<string>>("steps"));
        Assert.True(stored.GetBool("second"));
        Assert.True(stored.GetBool("third"));
        Assert.False(stored.ContainsField("tx"));
        // Looking the gift up by its code rather than its id would reveal a write delivered twice
        // under two ids.
        Assert.Single(await server.Store.ListAsync("Gifts", null, 500), g => g.GetString("code") == code);
        Assert.Equal(["1", "2", "3"], (await again.GetSnapshotAsync()).GetValue<List<string>>("steps"));
    }

    [Fact]
    public async Task A_write_the_server_refuses_fails_its_task_and_leaves_the_queue()
    {
        await using ServerBackend device = server.Client();
        AuthUser user = await device.Auth.CreateUserWithEmailAndPasswordAsync($"ref-{Guid.NewGuid():N}@test.quorvi.local", Password);
        DocumentReference foreign = device.Firestore.Collection("users").Document("someone-else");
        // The caller is signed in, so the refusal is about the document, which is filed under an
        // id other than the caller's own.
        Assert.Equal(ErrorKind.PermissionDenied, (await Assert.ThrowsAnyAsync<CloudException>(() => foreign.SetAsync(new Dictionary<string, object?> { ["x"] = 1 }))).Kind);
        // An update needs an existing document. The account may write here, but nothing has been
        // stored yet, so the answer is NotFound and not PermissionDenied.
        Assert.Equal(ErrorKind.NotFound, (await Assert.ThrowsAnyAsync<CloudException>(() =>
            device.Firestore.Collection("users").Document(user.UserId).UpdateAsync("x", 1))).Kind);
        Assert.Equal(0, device.PendingWriteCount);
        // The same document now accepts a set, which shows that refused writes do not block those
        // that follow.
        await device.Firestore.Collection("users").Document(user.UserId).SetAsync(new Dictionary<string, object?> { ["x"] = 2 });
    }

    [Fact]
    public async Task Offline_an_account_sees_only_what_it_read_itself()
    {
        await using ServerBackend device = server.Client();
        string first = $"a-{Guid.NewGuid():N}@test.quorvi.local", second = $"b-{Guid.NewGuid():N}@test.quorvi.local";
        // Creating an account also signs it in. The owner is created last so that it is the
        // current account when the document is written and read.
        await device.Auth.CreateUserWithEmailAndPasswordAsync(second, Password);
        AuthUser owner = await device.Auth.CreateUserWithEmailAndPasswordAsync(first, Password);
        DocumentReference ownDoc = device.Firestore.Collection("users").Document(owner.UserId);
        await ownDoc.SetAsync(new Dictionary<string, object?> { ["shippingInfo"] = new Dictionary<string, object?> { ["fullAddress"] = "Gizli Sk. 1" } });
        Assert.True((await ownDoc.GetSnapshotAsync()).Exists);

        await server.StopAsync();
        await device.Auth.SignInWithEmailAndPasswordAsync(second, Password);
        // The copy is on this device, yet the other account gets the same answer as for a document
        // never read.
        Assert.Equal(ErrorKind.Unavailable, (await Assert.ThrowsAnyAsync<CloudException>(() => ownDoc.GetSnapshotAsync())).Kind);
        await device.Auth.SignInWithEmailAndPasswordAsync(first, Password);
        // Switching accounts hid the copy without deleting it. The dotted name reaches into the
        // nested map.
        Assert.Equal("Gizli Sk. 1", (await ownDoc.GetSnapshotAsync()).GetString("shippingInfo.fullAddress"));
    }

    [Fact]
    public async Task Without_persistence_nothing_is_served_or_kept_offline()
    {
        await using ServerBackend device = server.Client();
        // Persistence is turned off before the first request, so nothing has been stored by the
        // time the server stops.
        device.Firestore.Settings.PersistenceEnabled = false;
        AuthUser user = await device.Auth.CreateUserWithEmailAndPasswordAsync($"np-{Guid.NewGuid():N}@test.quorvi.local", Password);
        DocumentReference doc = device.Firestore.Collection("users").Document(user.UserId);
        await doc.SetAsync(new Dictionary<string, object?> { ["x"] = 1 });
        await doc.GetSnapshotAsync();
        await server.StopAsync();
        Assert.Equal(ErrorKind.Unavailable, (await Assert.ThrowsAnyAsync<CloudException>(() => doc.GetSnapshotAsync())).Kind);
        // Without persistence a write fails instead of waiting, which is why it can be awaited
        // while the server is down.
        Assert.Equal(ErrorKind.Unavailable, (await Assert.ThrowsAnyAsync<CloudException>(() => doc.SetAsync(new Dictionary<string, object?> { ["x"] = 2 }))).Kind);
        Assert.Equal(DependencyState.UnavailableUnreachable, (await device.CheckDependenciesAsync()).State);
        await server.RestartAsync();
        // The value is still 1: the failed write of 2 was not kept for later delivery.
        Assert.Equal(1, (await doc.GetSnapshotAsync()).GetInt("x"));
    }

    [Fact]
    public async Task List_transforms_queued_offline_survive_a_restart_and_merge_with_later_writes()
    {
        string deviceFolder = Path.Combine(server.Folder, "transform-device");
        string email = $"tf-{Guid.NewGuid():N}@test.quorvi.local";
        ServerBackend device = server.Client(deviceFolder);
        AuthUser user = await device.Auth.CreateUserWithEmailAndPasswordAsync(email, Password);
        DocumentReference doc = device.Firestore.Collection("users").Document(user.UserId);
        await doc.SetAsync(new Dictionary<string, object?> { ["collectedCharacters"] = OneStep, ["collectionResetCount"] = 0 });

        await server.StopAsync();

        // A plain update and a batch wait in the queue; the device sees them already; a transaction still needs the server.
        Task update = doc.UpdateAsync(new Dictionary<string, object?> { ["collectedCharacters"] = FieldValue.ArrayUnion("2") });
        Task batch = device.Firestore.StartBatch()
            .Update(doc, new Dictionary<string, object?> { ["collectedCharacters"] = FieldValue.ArrayUnion("3", "2"), ["collectionResetCount"] = 1 })
            .CommitAsync();
        await Task.Delay(200);
        Assert.False(update.IsCompleted || batch.IsCompleted);
        // The batch counts as one entry, so the update and the batch make two.
        Assert.Equal(2, device.PendingWriteCount);
        // A union adds only what is missing: ["1"] with "2" gives ["1", "2"], and then "3" and "2"
        // add just "3".
        Assert.Equal(ThreeSteps, (await doc.GetSnapshotAsync()).GetValue<List<string>>("collectedCharacters"));
        CloudException tx = await Assert.ThrowsAnyAsync<CloudException>(() => device.Firestore.RunTransactionAsync(async t =>
        {
            await t.GetSnapshotAsync(doc);
            t.Update(doc, "collectedCharacters", FieldValue.ArrayUnion("tx"));
        }));
        Assert.Equal(ErrorKind.Unavailable, tx.Kind);
        // The device is closed before the server returns. Otherwise it could deliver its queue
        // ahead of the other writer's changes, and the merge would not be tested.
        await device.DisposeAsync();

        // While this device is away, another writer changes the list on the server.
        await server.RestartAsync();
        // This client is opened without the device folder, so it holds none of the queued writes.
        // Its two updates take the server's list from ["1"] to ["1", "9"] and then to ["9"].
        await using (ServerBackend other = server.Client())
        {
            await other.Auth.SignInWithEmailAndPasswordAsync(email, Password);
            await other.Firestore.Collection("users").Document(user.UserId).UpdateAsync("collectedCharacters", FieldValue.ArrayUnion("9"));
            await other.Firestore.Collection("users").Document(user.UserId).UpdateAsync("collectedCharacters", FieldValue.ArrayRemove("1"));
        }

        // Started again, the device delivers its queue once: its finds join, the other writer's stay, the removed one stays gone.
        await using ServerBackend restarted = server.Client(deviceFolder);
        await restarted.Auth.SignInWithEmailAndPasswordAsync(email, Password);
        // The tasks of these writes ended with the first client, so there is nothing left to
        // await. The test polls the queue length instead, for at most 20 seconds.
        DateTime until = DateTime.UtcNow.AddSeconds(20);
        while (restarted.PendingWriteCount > 0 && DateTime.UtcNow < until)
        {
            await Task.Delay(20);
        }

        Assert.Equal(0, restarted.PendingWriteCount);
        DocumentSnapshot stored = await server.Store.GetAsync(doc.Path);
        // Replayed on ["9"], the queue adds "2", then "3". Had the device queued its finished list
        // instead of the unions, "9" would be lost and "1" would return.
        Assert.Equal(["9", "2", "3"], stored.GetValue<List<string>>("collectedCharacters"));
        Assert.Equal(1, stored.GetInt("collectionResetCount"));
        Assert.Equal(["9", "2", "3"], (await restarted.Firestore.Collection("users").Document(user.UserId).GetSnapshotAsync()).GetValue<List<string>>("collectedCharacters"));
    }
}
