/*
 * Puts real server processes behind a balancer through a killed server, a database restart and a
 * claim race, and checks that what clients were told matches what was stored. ClusterFixture
 * supplies the signed-in devices, the codes and the scripts that cause the faults. Each test
 * starts with AllUpAsync, since the tests here leave a server down or stop the database, and ends
 * by disposing its clients. The rule behind the checks is one-sided: an acknowledged write must be
 * there, while one that failed may or may not be.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Cloud.Operators;
using Quorvi.Server.Endpoints;

namespace Quorvi.Server.Tests.Cluster;

/// <summary>Faults met by real server processes behind HAProxy: a server killed, the database restarted, a claim race.</summary>
[Collection(nameof(ClusterFixture))]
[Trait("Category", "Cluster")]
public sealed class ClusterFaultTests(ClusterFixture cluster, Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Reads the list and writes it back whole in one transaction: [c0, c1] plus c2 is stored as
    /// [c0, c1, c2]. A character already present is not added twice, so running the body again does
    /// no harm. The first add finds no record and creates it.
    /// </summary>
    private static Task AddAsync(ServerBackend client, DocumentReference doc, string character) =>
        client.Firestore.RunTransactionAsync(async tx =>
        {
            DocumentSnapshot s = await tx.GetSnapshotAsync(doc);
            List<string> list = s.Exists ? s.GetValue<List<string>>("collectedCharacters") : [];
            if (!list.Contains(character))
            {
                list.Add(character);
            }

            if (s.Exists)
            {
                tx.Update(doc, new Dictionary<string, object?> { ["collectedCharacters"] = list, ["lastUpdateTimestamp"] = DateTime.UtcNow.ToString("O") });
            }
            else
            {
                tx.Set(doc, new Dictionary<string, object?> { ["collectedCharacters"] = list });
            }
        });

    /// <summary>
    /// The type 2 matches the one the tests pass to ClaimFields for the same code.
    /// </summary>
    private static Dictionary<string, object?> Gift(string code, string device) => new()
    {
        ["date"] = FieldValue.ServerTimestamp,
        ["name"] = "Ali Veli",
        ["email"] = "ali@example.com",
        ["phone"] = "05321234567",
        ["address"] = "Bağdat Cd. 1, İstanbul",
        ["code"] = code,
        ["type"] = 2,
        ["identifier"] = device,
    };

    /// <summary>
    /// Signs in at most 16 devices at a time. Each task fills its own slot, so no lock is needed
    /// and device i stays at index i.
    /// </summary>
    private async Task<List<(ServerBackend Client, AuthUser User)>> DevicesAsync(int count, bool persistence = false)
    {
        var devices = new (ServerBackend, AuthUser)[count];
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 16 },
            async (i, _) => devices[i] = await cluster.DeviceAsync(persistence));
        return [.. devices];
    }

    [Fact]
    public async Task A_server_killed_under_load_loses_no_acknowledged_write_and_doubles_no_gift()
    {
        await cluster.AllUpAsync();
        const int Count = 200;
        List<(ServerBackend Client, AuthUser User)> devices = await DevicesAsync(Count);
        IReadOnlyList<string> codes = await cluster.ProvisionAsync(Count);
        // Each device's loop touches only its own entry in these three collections, and the test
        // reads them after all loops have ended, so they need no lock.
        var acknowledged = Enumerable.Range(0, Count).Select(_ => new List<string>()).ToArray();
        var giftAcknowledged = new bool[Count];
        var afterKill = new int[Count];
        // Shared by all the loops and the test's own flow, hence the Volatile read and write.
        bool killed = false;
        using var stop = new CancellationTokenSource();
        try
        {
            Task load = Task.WhenAll(devices.Select((d, i) => Task.Run(async () =>
            {
                DocumentReference doc = d.Client.Firestore.Collection("users").Document(d.User.UserId);
                for (int n = 0; !stop.IsCancellationRequested; n++)
                {
                    try
                    {
                        // Spreads the claims over rounds 2 to 11: device 0 claims in round 2,
                        // device 17 in round 9. The round comes once, so a claim that fails is not
                        // tried again.
                        if (n == 2 + i % 10)
                        {
                            // A claim and its gift record in the middle of the load, some of them as the server dies.
                            await d.Client.Firestore.Collection("Quorvi").Document(codes[i]).SetAsync(TestServer.ClaimFields(2, "device-" + i));
                            // Sent only after the code was claimed, and marked acknowledged only
                            // when both calls have returned.
                            await d.Client.Firestore.Collection("Gifts").AddAsync(Gift(codes[i], "device-" + i));
                            giftAcknowledged[i] = true;
                        }

                        // The name is new in each round, even after a failed one, so a character
                        // stored twice can only come from one add applied twice.
                        string character = $"c{n}";
                        await AddAsync(d.Client, doc, character);
                        acknowledged[i].Add(character);
                        if (Volatile.Read(ref killed))
                        {
                            afterKill[i]++;
                        }
                    }
                    catch (CloudException)
                    {
                        // Not acknowledged: it may or may not have been applied; the device goes on.
                    }
                }
            })));

            await Task.Delay(2000);
            await cluster.ScriptAsync("kill", "2");
            // Set after the kill script has finished, so the rounds counted in afterKill completed
            // with the server gone.
            Volatile.Write(ref killed, true);
            await Task.Delay(4000);
            // The loops look at this only between rounds; awaiting the load lets the round in
            // progress finish and be recorded.
            stop.Cancel();
            await load;

            // Server 2 is still down, so the writes counted after the kill must have gone through
            // the others.
            Assert.False(await cluster.ReadyAsync(2));
            Assert.All(afterKill, n => Assert.True(n > 0, "a device stopped getting its writes through"));
            for (int i = 0; i < Count; i++)
            {
                DocumentSnapshot stored = await devices[i].Client.Firestore.Collection("users").Document(devices[i].User.UserId).GetSnapshotAsync();
                List<string> list = stored.GetValue<List<string>>("collectedCharacters");
                // Characters stored without an acknowledgement are allowed; an acknowledged one
                // that is missing is not.
                Assert.Empty(acknowledged[i].Except(list));
                Assert.Equal(list.Count, list.Distinct().Count());
            }

            using HttpClient http = cluster.Operator();
            await using var tool = new Quorvi.Admin.ServerOperatorClient(http.BaseAddress!, cluster.OperatorKey);
            IReadOnlyList<GiftInfo> gifts = await tool.ListGiftsAsync(CancellationToken.None); // every page
            var perCode = gifts.GroupBy(g => g.Code).ToDictionary(g => g.Key!, g => g.Count());
            for (int i = 0; i < Count; i++)
            {
                int stored = perCode.GetValueOrDefault(codes[i]);
                // Holds for every code, acknowledged or not: a gift whose answer was lost may be
                // stored once, never twice.
                Assert.True(stored <= 1, $"code {codes[i]} has {stored} gift records");
                Assert.True(!giftAcknowledged[i] || stored == 1, $"the acknowledged gift of {codes[i]} is missing");
            }

            // Over 100 of the 200 gifts must have been acknowledged, or the checks above would
            // prove little.
            Assert.True(giftAcknowledged.Count(g => g) > Count / 2);
            output.WriteLine($"acknowledged adds {acknowledged.Sum(a => a.Count)}, after the kill {afterKill.Sum()}, gifts acknowledged {giftAcknowledged.Count(g => g)}, stored {gifts.Count(g => codes.Contains(g.Code))}");
        }
        finally
        {
            foreach ((ServerBackend client, _) in devices)
            {
                await client.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task After_a_database_restart_the_servers_recover_and_queued_writes_arrive_once_in_order()
    {
        await cluster.AllUpAsync();
        // Twenty devices each send twelve numbered writes, in three batches: 0 to 2 before the
        // outage, 3 to 7 during it, 8 to 11 after the database is told to start.
        const int Queued = 20;
        const int Writes = 12;
        List<(ServerBackend Client, AuthUser User)> devices = await DevicesAsync(Queued, persistence: true);
        try
        {
            var pending = new List<Task>();
            var docs = devices.Select(d => d.Client.Firestore.Collection("users").Document(d.User.UserId)).ToArray();
            // Awaited, so each record exists on the server before updates are queued. It also
            // counts as one write in the receipts below.
            await Task.WhenAll(docs.Select(d => d.SetAsync(new Dictionary<string, object?> { ["last"] = -1 })));

            async Task QueueAsync(int from, int to)
            {
                for (int k = from; k < to; k++)
                {
                    // The updates are collected, not awaited: during the outage they can't finish,
                    // and awaiting them here would stop the test before the database is started
                    // again.
                    pending.AddRange(docs.Select(d => d.UpdateAsync(new Dictionary<string, object?> { ["w" + k] = k, ["last"] = k })));
                    await Task.Delay(50);
                }
            }

            await QueueAsync(0, 3);
            await cluster.ScriptAsync("db", "stop");
            Assert.True(await ClusterFixture.WaitAsync(async () =>
            {
                for (int n = 1; n <= ClusterFixture.Servers; n++)
                {
                    // One server still ready is enough to keep waiting; all of them must notice
                    // the loss before the next batch is queued.
                    if (await cluster.ReadyAsync(n))
                    {
                        return false;
                    }
                }

                return true;
            }, TimeSpan.FromSeconds(30)), "the servers went on reporting ready without their database");

            await QueueAsync(3, 8);
            await cluster.ScriptAsync("db", "start");
            await QueueAsync(8, Writes);

            // Nothing is restarted by hand: the servers find the database again.
            await cluster.AllUpAsync();
            // Fails if any write was refused or has not been acknowledged within 90 seconds of the
            // servers being ready.
            await Task.WhenAll(pending).WaitAsync(TimeSpan.FromSeconds(90));
            foreach ((ServerBackend client, AuthUser user) in devices)
            {
                Assert.Equal(0, client.PendingWriteCount);
                // Read from the database itself, not through the device's cache.
                Dictionary<string, object?> stored = CloudJson.Deserialize(await cluster.TextAsync(
                    "SELECT body FROM quorvi.documents WHERE collection = 'users' AND id = $1", user.UserId));
                // Each write sets last to its own number, so 11 at the end means the final write
                // was applied last; the fields w0 to w11 show that none was skipped on the way.
                Assert.Equal(Writes - 1L, stored["last"]);
                Assert.All(Enumerable.Range(0, Writes), k => Assert.Equal((long)k, stored["w" + k]));

                // One receipt per write sent: each applied once, none lost.
                (Guid low, Guid high) = Storage.PostgresStorageEngine.ReceiptKeysOf(user.UserId);
                // Twelve updates and the first Set make 13 receipts. More would mean a write was
                // recorded twice, fewer that one was lost.
                Assert.Equal(Writes + 1, await cluster.ScalarAsync("SELECT count(*) FROM quorvi.receipts WHERE key BETWEEN $1 AND $2", low, high));
            }
        }
        finally
        {
            foreach ((ServerBackend client, _) in devices)
            {
                await client.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task Sixty_devices_racing_for_one_code_through_the_balancer_give_one_winner_each_round()
    {
        await cluster.AllUpAsync();
        List<(ServerBackend Client, AuthUser User)> devices = await DevicesAsync(60);
        try
        {
            IReadOnlyList<string> codes = await cluster.ProvisionAsync(20);
            var winners = new List<int>();
            // One code at a time: all sixty devices race for it, and the next round starts when
            // every answer is in.
            foreach (string code in codes)
            {
                bool[] won = await Task.WhenAll(devices.Select(async (d, i) =>
                {
                    try
                    {
                        // A plain write, with no read or transaction before it, so choosing a
                        // single winner is left entirely to the servers.
                        await d.Client.Firestore.Collection("Quorvi").Document(code).SetAsync(TestServer.ClaimFields(2, "device-" + i));
                        return true;
                    }
                    catch (CloudException e) when (e.Kind == ErrorKind.PermissionDenied)
                    {
                        // Only a refusal counts as losing; a timeout or any other error fails the
                        // test, as it would leave the winner unknown.
                        return false;
                    }
                }));
                winners.Add(won.Count(w => w));
            }

            // Compares round by round, so the expected list is twenty ones; a round with none and
            // another with two can't cancel out.
            Assert.Equal(Enumerable.Repeat(1, codes.Count), winners);
            using HttpClient http = cluster.Operator();
            await using var tool = new Quorvi.Admin.ServerOperatorClient(http.BaseAddress!, cluster.OperatorKey);
            IReadOnlyList<JokerInfo> used = await tool.ListJokersAsync(true, CancellationToken.None); // every page
            // Every raced code must appear exactly once in the operator's list of used codes,
            // which ties the answers to what was stored.
            Assert.All(codes, c => Assert.Single(used, j => j.Code == c));
        }
        finally
        {
            foreach ((ServerBackend client, _) in devices)
            {
                await client.DisposeAsync();
            }
        }
    }
}
