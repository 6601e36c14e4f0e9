/*
 * Tests that a spare promised in several deals is given away only once, even when the
 * confirmations arrive together and HAProxy spreads them over separate processes. CollectorAsync
 * prepares each player; the test then opens competing deals, confirms them all at once and checks
 * both the deals' states and what each giver is left with.
 */
using Quorvi.Catalog;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Cloud.Swaps;
using Quorvi.Cloud.Transfers;

namespace Quorvi.Server.Tests.Cluster;

/// <summary>Deals settled by three real server processes over one PostgreSQL, reached through HAProxy.</summary>
[Collection(nameof(ClusterFixture))]
[Trait("Category", "Cluster")]
public sealed class ClusterSwapTests(ClusterFixture cluster)
{
    /// <summary>
    /// Pages count from 1, so C(1) is the first entry of the catalogue.
    /// </summary>
    private static string C(int page) => Catalogue.Entries[page - 1].Id;

    /// <summary>
    /// Signs up a device and writes its record with one found character and one spare token, then
    /// sets the nickname. The caller disposes the device.
    /// </summary>
    private async Task<(ServerBackend Device, string UserId)> CollectorAsync(string nickname, int found, int spare)
    {
        (ServerBackend device, AuthUser user) = await cluster.DeviceAsync();
        var record = TransferService.EmptyRecord("2026-01-01T00:00:00.0000000Z");
        record["collectedCharacters"] = new List<object?> { C(found) };
        await device.Firestore.Collection("users").Document(user.UserId).SetAsync(record);
        await device.Firestore.Collection(SpareList.Collection).Document(user.UserId)
            .SetAsync(new Dictionary<string, object?> { [SpareList.Field] = new List<object?> { SpareList.NewToken(C(spare)) } });
        await device.Swaps.SetNicknameAsync(nickname);
        return (device, user.UserId);
    }

    [Fact]
    public async Task Of_proposals_competing_for_one_spare_across_server_processes_exactly_one_settles_each_time()
    {
        const int Givers = 4;
        var devices = new List<ServerBackend>();
        var confirmations = new List<(ServerBackend Device, string DealId, int Giver)>();
        var giverIds = new List<string>();
        try
        {
            for (int g = 0; g < Givers; g++)
            {
                (ServerBackend giver, string giverId) = await CollectorAsync("Giver" + g, found: 1, spare: 1);
                devices.Add(giver);
                giverIds.Add(giverId);
                // Each giver opens as many deals as allowed, all offering the same single spare
                // C(1) for a different receiver's C(2).
                for (int r = 0; r < SwapService.MaxOpenDeals; r++)
                {
                    (ServerBackend receiver, _) = await CollectorAsync($"Getter{g}x{r}", found: 2, spare: 2);
                    devices.Add(receiver);
                    string friend = await Server.Tests.SwapTests.BefriendAsync(new(giver, giverId, ""), new(receiver, "", ""));
                    DealView deal = await giver.Swaps.ProposeAsync([new(SwapParties.Me, friend, C(1)), new(friend, SwapParties.Me, C(2))]);
                    confirmations.Add((receiver, deal.DealId, g));
                }
            }

            // Holds every task until all have arrived, so the confirmations leave together. The
            // count must match the number of tasks, or they would wait forever.
            using var start = new Barrier(confirmations.Count);
            DealView[] outcomes = await Task.WhenAll(confirmations.Select(c => Task.Run(() =>
            {
                start.SignalAndWait();
                return c.Device.Swaps.ConfirmAsync(c.DealId);
            })));

            for (int g = 0; g < Givers; g++)
            {
                // WhenAll keeps the order of its tasks, so outcome i belongs to confirmation i.
                var theirs = outcomes.Where((_, i) => confirmations[i].Giver == g).ToArray();
                Assert.Single(theirs, d => d.State == DealStates.Settled);
                Assert.Equal(SwapService.MaxOpenDeals - 1, theirs.Count(d => d.State == DealStates.Failed));
                // The list holds each giver followed by its receivers, in blocks of MaxOpenDeals +
                // 1; with 3 open deals the givers would stand at 0, 4, 8 and 12.
                SwapOverview giverView = await devices[g * (SwapService.MaxOpenDeals + 1)].Swaps.OverviewAsync();
                Assert.Empty(giverView.Spares);
                Assert.Equal([C(2)], giverView.ToScan);
            }
        }
        finally
        {
            foreach (ServerBackend device in devices)
            {
                await device.DisposeAsync();
            }
        }
    }
}
