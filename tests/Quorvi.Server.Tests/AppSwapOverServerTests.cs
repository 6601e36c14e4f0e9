/*
 * Runs the app's own FirebaseManager against a TestServer that is stopped and restarted in
 * mid-test, to see what the device keeps while offline and what reaches the server afterwards.
 * Both tests build the same stage: server, HeadlessHost, CollectionManager, a ServerBackend with a
 * folder of its own, then a manager configured with them. Once the host owns the main thread
 * nothing is awaited; tasks go through Pump, which steps frames until they finish. The app goes
 * offline in two steps, StopAsync and then a ReconnectAsync that must return false.
 */
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Platform;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Cloud.Swaps;
using Quorvi.Engine;

namespace Quorvi.Server.Tests;

using static ClaimRaceTests;

/// <summary>The app's yes to a swap while the server is away: kept on the device, sent once when the app finds the server again.</summary>
[Collection(nameof(ClaimRaceTests))]
public class AppSwapOverServerTests
{
    [Fact]
    public async Task A_yes_given_offline_reaches_the_server_when_the_app_reconnects_and_settles_the_deal_once()
    {
        TestServer server = await TestServer.StartAsync();
        string data = Path.Combine(server.Folder, "app");
        using var host = new HeadlessHost(data);
        // From here the app's continuations need this thread to step frames, so a plain await
        // further down could wait on work that only host.Step can run.
        host.UseMainThreadContext();
        Log.ConsoleEnabled = false;
        using LogCapture capture = Log.Capture();
        _ = new GameObject("CollectionManager").AddComponent<CollectionManager>();
        ServerBackend backend = server.Client(Path.Combine(data, "cloud"));
        SwapTests.Collector? friend = null;
        try
        {
            var manager = new GameObject("FirebaseManager").AddComponent<FirebaseManager>();
            manager.Configure(backend, new FixedDeviceInfo("swap-device-" + Guid.NewGuid().ToString("N")), new DeviceAccountSettings("swap.test", "Sw4-pX2!z"));
            manager.cloudTimeout = TimeSpan.FromSeconds(2);
            // Kept short so that the app finds the server again by itself within the waiting loop
            // below; this test never calls ReconnectAsync after the restart.
            manager.reconnectInterval = 0.2f;
            Pump(host, manager.Initialize());
            Assert.True(Pump(host, manager.AddCharacterToCollection("LJA3K7")));
            // Null means success; a failure comes back as text. The spare has to be counted while
            // online, because it is what this account gives in the deal.
            Assert.Null(Pump(host, manager.AddSpareAsync("LJA3K7")));

            friend = Pump(host, SwapTests.CollectorAsync(server, "Can", found: [2], spares: [2]));
            string friendId = Pump(host, SwapTests.BefriendAsync(friend, new SwapTests.Collector(backend, manager.User!.UserId, "")));
            // Me is the proposer, so the friend gives LJB5M2 and gets LJA3K7. Proposing is the
            // friend's yes, which leaves only the app's answer open.
            DealView deal = Pump(host, friend.Swaps.ProposeAsync([new(SwapParties.Me, friendId, "LJB5M2"), new(friendId, SwapParties.Me, "LJA3K7")]));

            Pump(host, server.StopAsync());
            Assert.False(Pump(host, manager.ReconnectAsync()));
            DealView? mine = null;
            // SwapCallAsync returns just the error text, so the deal itself is carried out through
            // the captured variable.
            Assert.Null(Pump(host, manager.SwapCallAsync(async s => mine = await s.ConfirmAsync(deal.DealId))));
            Assert.True(mine!.Queued);
            Assert.Equal([deal.DealId], Pump(host, backend.QueuedSwapConfirmationsAsync()));

            Pump(host, server.RestartAsync());
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The loop ends on the log line or after 20 seconds without failing; the assertions
            // after it turn a timeout into a failure.
            while (!capture.Lines.Any(l => l.Text == "Swap confirmations sent: 1") && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                host.Step(0.1f);
                Thread.Sleep(5);
            }

            Assert.Empty(Pump(host, backend.QueuedSwapConfirmationsAsync()));
            Assert.Contains(capture.Lines, l => l.Text == "Swap confirmations sent: 1");
            var (overview, _) = Pump(host, manager.SwapOverviewAsync());
            // The app's yes was the last one needed, so the one deal in the overview must have
            // gone from waiting to settled.
            Assert.Equal(DealStates.Settled, Assert.Single(overview!.Deals).State);
            // The swap moves both sides: the received character is marked as still to be scanned,
            // and the one spare given away drops the count from 1 to 0.
            Assert.True(CollectorState.Current!.IsToScan("LJB5M2"));
            Assert.Equal(0, CollectorState.Current.SpareCount("LJA3K7"));
        }
        finally
        {
            if (friend is not null)
            {
                Pump(host, friend.DisposeAsync().AsTask());
            }

            // Clients go before the server, and through Pump, since their shutdown may also need
            // frames.
            Pump(host, backend.DisposeAsync().AsTask());
            Pump(host, server.DisposeAsync().AsTask());
        }
    }

    [Fact]
    public async Task A_spare_counted_offline_waits_and_lands_but_only_once_the_server_made_the_list_of_spares()
    {
        TestServer server = await TestServer.StartAsync();
        string data = Path.Combine(server.Folder, "app");
        using var host = new HeadlessHost(data);
        host.UseMainThreadContext();
        Log.ConsoleEnabled = false;
        using LogCapture capture = Log.Capture();
        _ = new GameObject("CollectionManager").AddComponent<CollectionManager>();
        ServerBackend backend = server.Client(Path.Combine(data, "cloud"));
        try
        {
            var manager = new GameObject("FirebaseManager").AddComponent<FirebaseManager>();
            manager.Configure(backend, new FixedDeviceInfo("spare-device-" + Guid.NewGuid().ToString("N")), new DeviceAccountSettings("spare.test", "Sp4-pX2!z"));
            manager.cloudTimeout = TimeSpan.FromSeconds(2);
            Pump(host, manager.Initialize());
            Assert.True(Pump(host, manager.AddCharacterToCollection("LJA3K7")));
            // The list of spares is one document per account, under the user's id; it is read from
            // the server's store at the end.
            var spares = new DocumentPath(SpareList.Collection, manager.User!.UserId);

            // Never made on the server: a change queued now would be refused there, so it is not made.
            Pump(host, server.StopAsync());
            Assert.False(Pump(host, manager.ReconnectAsync()));
            Assert.Equal(FirebaseManager.SPARE_FAILED + FirebaseManager.SPARES_NOT_MADE, Pump(host, manager.AddSpareAsync("LJA3K7")));
            // The refused add must leave no local trace either, or the device would show a spare
            // the server never hears of.
            Assert.Equal(0, CollectorState.Current!.SpareCount("LJA3K7"));

            Pump(host, server.RestartAsync());
            Assert.True(Pump(host, manager.ReconnectAsync()));
            // This online add makes the list on the server and brings the count to 1, which is
            // what allows the next offline add to be queued.
            Assert.Null(Pump(host, manager.AddSpareAsync("LJA3K7")));

            // Made once: offline, a spare waits in the queue and lands when the server is back.
            Pump(host, server.StopAsync());
            Assert.False(Pump(host, manager.ReconnectAsync()));
            Assert.Null(Pump(host, manager.AddSpareAsync("LJA3K7")));
            // The local count is already 1 + 1 = 2 while the second write still waits in the
            // queue.
            Assert.Equal(2, CollectorState.Current.SpareCount("LJA3K7"));
            Pump(host, server.RestartAsync());
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (backend.PendingWriteCount > 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                host.Step(0.1f);
                Thread.Sleep(5);
            }

            // Read from the server's store, so the count kept on the device can't satisfy this
            // check.
            Assert.Equal(2, SpareList.Tokens(Pump(host, server.Store.GetAsync(spares))).Count);
            // An empty queue alone could also mean that the write was turned down; this shows it
            // left by being accepted.
            Assert.Empty(backend.RefusedWrites);
        }
        finally
        {
            Pump(host, backend.DisposeAsync().AsTask());
            Pump(host, server.DisposeAsync().AsTask());
        }
    }
}
