/*
 * Checks that a full save made while the server is down survives the end of the program and later
 * merges with another writer's change. The test runs the app twice on one device folder with the
 * server stopped in between, and a second client writes to the same account before the second run.
 * Start builds the managers and signs in, Pump and StepUntil drive the host's main loop, and the
 * final assertion reads the server's store directly.
 */
using System.Diagnostics;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Platform;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Engine;

namespace Quorvi.Server.Tests;

using Quorvi.App;
using static ClaimRaceTests;

/// <summary>The app's writes over a real server that goes away: what waits in the offline store and what it may overwrite.</summary>
[Collection(nameof(ClaimRaceTests))]
public sealed class CollectorOverServerTests
{
    private static readonly DeviceAccountSettings Account = new("saves.test", "Sv4-pX2!z");

    /// <summary>
    /// The collection manager is created before the Firebase manager, and Configure has to come
    /// before Initialize, which uses the backend and account it sets. The one-second timeout keeps
    /// calls short once the server is gone.
    /// </summary>
    private static FirebaseManager Start(HeadlessHost host, ServerBackend backend, string deviceId)
    {
        _ = new GameObject("CollectionManager").AddComponent<CollectionManager>();
        var manager = new GameObject("FirebaseManager").AddComponent<FirebaseManager>();
        manager.Configure(backend, new FixedDeviceInfo(deviceId), Account);
        manager.cloudTimeout = TimeSpan.FromSeconds(1);
        Pump(host, manager.Initialize());
        Assert.True(manager.IsReady);
        return manager;
    }

    /// <summary>
    /// Steps the host itself, since app work bound to the main thread would not advance during a
    /// plain wait. The condition is tested before the first step, and the assertion ends the loop
    /// after 20 seconds.
    /// </summary>
    private static void StepUntil(HeadlessHost host, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting until " + what);
            host.Step();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public async Task The_save_on_quitting_with_the_server_away_lands_later_without_dropping_another_writers_find()
    {
        await using TestServer server = await TestServer.StartAsync();
        string device = Path.Combine(server.Folder, "device");
        // A random device id gives an account no other run has used, so the exact array checked at
        // the end can hold only this test's finds.
        string deviceId = "save-device-" + Guid.NewGuid().ToString("N");
        string userId;
        using (var host = new HeadlessHost(device))
        {
            host.UseMainThreadContext();
            Log.ConsoleEnabled = false;
            ServerBackend backend = server.Client(device);
            var manager = Start(host, backend, deviceId);
            userId = manager.User!.UserId;
            Assert.True(Pump(host, manager.AddCharacterToCollection("LJA3K7")));

            Pump(host, server.StopAsync());
            // A find the collection holds that only the full save carries to the cloud.
            AppServices.Current.Collection!.AddCharacter("LJC8P4");
            manager.SaveData();
            manager.WaitForWrites(TimeSpan.FromSeconds(3));
            // The write is still queued under the device folder; the second host opens the same
            // folder and finds it there.
            Assert.Equal(1, backend.PendingWriteCount);
            // The program is gone before the server is back.
            Pump(host, backend.DisposeAsync().AsTask());
        }

        await server.RestartAsync();
        // Meanwhile the same account stores a find from a second data folder.
        await using (ServerBackend other = server.Client(Path.Combine(server.Folder, "second")))
        {
            await other.CheckDependenciesAsync();
            // The credentials derive from the device id alone, so this client reaches the same
            // user without sharing the device's folder or its queue.
            AuthUser same = await other.Auth.SignInWithEmailAndPasswordAsync(Account.EmailFor(deviceId), Account.PasswordFor(deviceId));
            await other.Firestore.Collection("users").Document(same.UserId).UpdateAsync(new Dictionary<string, object?>
            {
                ["collectedCharacters"] = FieldValue.ArrayUnion("LJD2R9"),
            });
        }

        // The next start sends what waited; nothing of either writer is lost.
        using (var host = new HeadlessHost(device))
        {
            host.UseMainThreadContext();
            ServerBackend backend = server.Client(device);
            Start(host, backend, deviceId);
            StepUntil(host, () => backend.PendingWriteCount == 0, "the saved record reached the server");
            DocumentSnapshot stored = Pump(host, server.Store.GetAsync(new DocumentPath("users", userId)));
            // The order shows how the writes merged: LJA3K7 was stored first, the second client
            // appended LJD2R9, and the delayed save added LJC8P4 last. A save that replaced the
            // array would have dropped LJD2R9.
            Assert.Equal(["LJA3K7", "LJD2R9", "LJC8P4"], stored.GetArray("collectedCharacters"));
            Assert.Equal(6, stored.FieldNames.Count);
            Pump(host, backend.DisposeAsync().AsTask());
        }
    }
}
