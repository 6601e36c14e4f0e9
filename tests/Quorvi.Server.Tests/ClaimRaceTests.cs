using System.Diagnostics;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Platform;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Engine;

namespace Quorvi.Server.Tests;

/// <summary>The only test here that runs the app's own code; it uses the engine's static state.</summary>
[Collection(nameof(ClaimRaceTests))]
public class ClaimRaceTests
{
    private const int Devices = 50;

    [Fact]
    public async Task Fifty_accounts_claiming_one_code_at_once_give_exactly_one_prize()
    {
        TestServer server = await TestServer.StartAsync();
        string code = "JK" + Guid.NewGuid().ToString("N")[..16].ToUpperInvariant();
        await server.ProvisionAsync("Quorvi", code, new Dictionary<string, object?> { ["isUsed"] = false, ["type"] = 3 });

        // From here on the app's main thread is this one: every wait steps frames, none awaits.

        string data = Path.Combine(server.Folder, "app");
        using var host = new HeadlessHost(data);
        host.UseMainThreadContext();
        Log.ConsoleEnabled = false;
        _ = new GameObject("CollectionManager").AddComponent<CollectionManager>();
        var account = new DeviceAccountSettings("race.test", "Rc9-pX2!z");
        var backends = new List<ServerBackend>();
        var managers = new List<(FirebaseManager Manager, string DeviceId)>();
        try
        {
            for (int i = 0; i < Devices; i++)
            {
                ServerBackend backend = server.Client();
                backends.Add(backend);
                string deviceId = $"race-device-{i:D2}-{Guid.NewGuid():N}";
                var manager = new FirebaseManager();
                manager.Configure(backend, new FixedDeviceInfo(deviceId), account);
                managers.Add((manager, deviceId));
            }

            Pump(host, Task.WhenAll(managers.Select(m => m.Manager.Initialize())));
            Assert.All(managers, m => Assert.True(m.Manager.IsReady));

            // Every device found the code redeemable; the prize screen's form is sent by all at once.
            Assert.False(Pump(host, managers[0].Manager.CheckJokerCodeAsync(code)));
            // Each records the won code in its own record, as its scanner does.
            Assert.All(Pump(host, Task.WhenAll(managers.Select(m => m.Manager.RecordWonJoker(code)))), Assert.True);
            var info = new FirebaseManager.ShippingInfo { fullName = "Ali Veli", email = "ali@example.com", fullAddress = "Bağdat Cd. 1, İstanbul", phoneNumber = "05321234567" };
            bool[] results = Pump(host, Task.WhenAll(managers.Select(m => m.Manager.SaveShippingInfo(info))));

            int winner = Assert.Single(Enumerable.Range(0, Devices), i => results[i]);
            string winnerUser = managers[winner].Manager.User!.UserId;
            IReadOnlyList<DocumentSnapshot> gifts = Pump(host, server.Store.ListAsync("Gifts", null, 500)).Where(g => g.GetString("code") == code).ToList();
            DocumentSnapshot gift = Assert.Single(gifts);
            Assert.Equal(managers[winner].DeviceId, gift.GetString("identifier"));
            Assert.Equal(winnerUser, Pump(host, server.Store.GetAsync(new DocumentPath("JokerClaims", code))).GetString("userId"));
            DocumentSnapshot joker = Pump(host, server.Store.GetAsync(new DocumentPath("Quorvi", code)));
            Assert.Equal(managers[winner].DeviceId, joker.GetString("deviceIdentifier"));
            Assert.True(joker.GetBool("isUsed"));
            // The losers' records carry no claim: no prize flag, no shipping details.
            foreach (var (manager, _) in managers.Where((_, i) => i != winner))
            {
                DocumentSnapshot record = Pump(host, server.Store.GetAsync(new DocumentPath("users", manager.User!.UserId)));
                Assert.False(record.GetBool("prizeRedeemed"));
                Assert.Null(record.GetString("shippingInfo.fullName"));
            }
        }
        finally
        {
            foreach (ServerBackend backend in backends)
            {
                Pump(host, backend.DisposeAsync().AsTask());
            }

            Pump(host, server.DisposeAsync().AsTask());
        }
    }

    /// <summary>Steps frames (continuations of the app run on the main thread) until the task is done.</summary>
    internal static T Pump<T>(HeadlessHost host, Task<T> task)
    {
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            // The limit holds for one wait, not for the whole test.
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException("The devices did not finish.");
            }

            // Blocking on the task instead would hang, because continuations posted to this thread
            // run only when a frame is stepped.
            host.Step();
            Thread.Sleep(1);
        }

        // The task is finished, so this does not block; it rethrows the task's own exception, not
        // an `AggregateException`.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Turns a plain task into a `Task&lt;bool&gt;` for the loop above. The continuation runs on
    /// the thread pool, so it needs no frame, and its `GetResult` passes a failure on to the
    /// caller.
    /// </summary>
    internal static void Pump(HeadlessHost host, Task task) => Pump(host, task.ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default));
}
