/*
 * Checks that operator lists come in bounded pages and that one listing costs one storage call,
 * however many codes it covers. The first test puts a counting wrapper under DocumentStore and
 * OperatorStore, and sets the counter to zero just before each measured call, since the setup may
 * read too. The second test works over HTTP: it follows the Link headers by hand, then lets the
 * admin tool's client collect the same lists in full.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Quorvi.Admin;
using Quorvi.Cloud;
using Quorvi.Cloud.Operators;
using Quorvi.Cloud.Storage;
using Quorvi.Cloud.Transfers;
using Quorvi.Cloud.Wire;
using Quorvi.Server.Endpoints;
using Quorvi.Server.Storage;

namespace Quorvi.Server.Tests;

public class OperatorPagingTests
{
    /// <summary>
    /// The web defaults ignore case in property names, so camelCase JSON fills properties such as
    /// Code and IsUsed.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>Counts every call that reaches the engine: each is one statement on the SQL engines.</summary>
    private sealed class CountingEngine(IStorageEngine inner) : IStorageEngine, IStorageQueries
    {
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it. Tests
        /// reset it only between awaited calls.
        /// </summary>
        public int Reads;

        public Task OpenAsync(CancellationToken cancellationToken = default) => inner.OpenAsync(cancellationToken);

        public Task<StoredDocument?> GetAsync(string collection, string id, CancellationToken cancellationToken = default)
        {
            Interlocked.Increment(ref Reads);
            return inner.GetAsync(collection, id, cancellationToken);
        }

        public Task<IReadOnlyList<StoredDocument>> ListAsync(string collection, string? afterId, int limit, CancellationToken cancellationToken = default)
        {
            Interlocked.Increment(ref Reads);
            return inner.ListAsync(collection, afterId, limit, cancellationToken);
        }

        /// <summary>
        /// Opening and committing are passed on without being counted, so Reads covers the get,
        /// list, query and count calls alone.
        /// </summary>
        public Task<IReadOnlyList<long>> CommitAsync(IReadOnlyList<DocumentKey> keys, Func<IReadOnlyList<StoredDocument?>, IReadOnlyList<StorageWrite>> plan,
            DateTime commitTime, CancellationToken cancellationToken = default) => inner.CommitAsync(keys, plan, commitTime, cancellationToken);

        /// <summary>
        /// The cast requires the wrapped engine to implement IStorageQueries as well; one that does
        /// not would fail here with an InvalidCastException.
        /// </summary>
        public Task<IReadOnlyList<ListedDocument>> QueryAsync(StorageQuery query, CancellationToken cancellationToken = default)
        {
            Interlocked.Increment(ref Reads);
            return ((IStorageQueries)inner).QueryAsync(query, cancellationToken);
        }

        public Task<IReadOnlyList<GroupCount>> CountAsync(string collection, IReadOnlyList<string> groupBy, IReadOnlyList<FieldMatch> where, CancellationToken cancellationToken = default)
        {
            Interlocked.Increment(ref Reads);
            return ((IStorageQueries)inner).CountAsync(collection, groupBy, where, cancellationToken);
        }

        /// <summary>
        /// The wrapper owns the inner engine, so disposing the wrapper is enough.
        /// </summary>
        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }

    /// <summary>
    /// Any name other than "memory" or "sqlite" selects PostgreSQL. The random name keeps engines
    /// apart that share the same TestServer.Postgres.
    /// </summary>
    private static IStorageEngine NewEngine(string kind, string folder) => kind switch
    {
        "memory" => new InMemoryStorageEngine(),
        "sqlite" => new SqliteStorageEngine(Path.Combine(folder, "paging.db")),
        _ => new PostgresStorageEngine(TestServer.Postgres, "p" + Guid.NewGuid().ToString("N")[..16]),
    };

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_page_of_codes_with_their_claims_is_one_read_of_the_store(string kind)
    {
        // Declared before the engine and so disposed after it, which lets the engine close its
        // database file before the folder goes.
        using var folder = new Quorvi.TestSupport.TempFolder();
        await using var engine = new CountingEngine(NewEngine(kind, folder.Path));
        var store = new DocumentStore(engine);
        var operators = new OperatorStore(store);
        IReadOnlyList<string> codes = await operators.ProvisionJokersAsync(3, 120);
        string claimed = codes[7];
        // One commit marks the code as used and records its owner in a second collection. The
        // listing has to bring both together within its single read.
        await store.CommitAsync(new CommitRequest([
            DocumentWrite.Set(new DocumentPath(OperatorStore.JokersCollection, claimed), TestServer.ClaimFields(3, "device-7")),
            DocumentWrite.Set(new DocumentPath(OperatorStore.ClaimsCollection, claimed), new Dictionary<string, object?> { ["userId"] = "user-7" }),
        ]));

        engine.Reads = 0;
        OperatorPage<JokerInfo> first = await operators.ListJokersAsync(null, null, new PageRequest(0, 100));
        Assert.Equal(1, engine.Reads);
        // With 120 codes and a limit of 100 the first page is full, and Next gives the offset of
        // the page after it.
        Assert.Equal((100, (int?)100), (first.Items.Count, first.Next));

        engine.Reads = 0;
        IReadOnlyList<JokerInfo> all = await operators.ListJokersAsync();
        Assert.Equal(1, engine.Reads);
        // The order is ordinal on each of the three engines, so sorting by a database's own
        // collation would break this.
        Assert.Equal(codes.Order(StringComparer.Ordinal), all.Select(j => j.Code));
        JokerInfo claim = Assert.Single(all, j => j.IsUsed);
        Assert.Equal((claimed, "device-7", "user-7"), (claim.Code, claim.DeviceIdentifier, claim.ClaimedBy));

        OperatorPage<JokerInfo> unused = await operators.ListJokersAsync(false, 3, new PageRequest(100, 100));
        // Of the 120 codes one is claimed, which leaves 119. Skipping 100 leaves 19, and Next is
        // null because nothing follows.
        Assert.Equal((19, (int?)null), (unused.Items.Count, unused.Next));
        Assert.Empty((await operators.ListJokersAsync(null, 4, new PageRequest())).Items);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Every_operator_list_is_paged_with_a_bounded_page_and_the_tool_walks_every_page(bool postgres)
    {
        await using TestServer server = await TestServer.StartAsync(postgres);
        using HttpClient http = server.Http();
        http.DefaultRequestHeaders.Add(OperatorEndpoints.KeyHeader, TestServer.OperatorKey);
        // The count is above 2,000 and a limit of 1001 is refused, so the tool needs at least
        // three requests to collect all codes.
        var provisioned = await (await http.PostAsJsonAsync("/v1/operator/jokers", new { type = 2, count = 2_345 })).Content.ReadFromJsonAsync<ProvisionResponse>(Json);
        for (int i = 0; i < 5; i++)
        {
            // The dates rise with i in both collections. The expected orders below depend on it:
            // gifts come oldest first, transfers newest first.
            await server.ProvisionAsync(OperatorStore.GiftsCollection, $"gift-{i}", new Dictionary<string, object?> { ["date"] = new DateTime(2026, 5, 1 + i, 0, 0, 0, DateTimeKind.Utc), ["name"] = $"n{i}", ["type"] = 2 });
            await server.ProvisionAsync(TransferService.TransfersCollection, $"t{i}", new Dictionary<string, object?>
            {
                ["from"] = $"u{i}",
                ["createdAt"] = new DateTime(2026, 5, 1, i, 0, 0, DateTimeKind.Utc),
                ["expiresAt"] = new DateTime(2026, 5, 2, 0, 0, 0, DateTimeKind.Utc),
                ["isUsed"] = false,
            });
        }

        foreach (string list in new[] { "/v1/operator/jokers", "/v1/operator/gifts", "/v1/operator/transfers" })
        {
            // Values out of range are refused rather than clamped, so a caller does not silently
            // get a page of another size.
            foreach (string bad in new[] { "limit=0", "limit=1001", "limit=-5", "offset=-1", "limit=x" })
            {
                Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync($"{list}?{bad}")).StatusCode);
            }

            // Walked by hand, two at a time: each page names the next, the last names none.
            var seen = new List<string>();
            string? url = list + "?limit=2";
            // The cap of 20 ends the walk if the links ever run in a circle.
            while (url is not null && seen.Count < 20)
            {
                using HttpResponseMessage page = await http.GetAsync(url);
                using JsonDocument items = JsonDocument.Parse(await page.Content.ReadAsStringAsync());
                Assert.True(items.RootElement.GetArrayLength() <= 2);
                seen.AddRange(items.RootElement.EnumerateArray().Select(e => e.GetProperty(list.EndsWith("jokers", StringComparison.Ordinal) ? "code" : "id").GetString()!));
                // The header has the form <address>; parameters. The part before the first
                // semicolon, without its angle brackets, is the next address, and a missing header
                // ends the walk.
                url = page.Headers.TryGetValues("Link", out var links) ? links.Single().Split(';')[0].Trim('<', '>') : null;
                // Three pages of codes are enough here; walking all 2,345 two at a time would take
                // 1,173 requests.
                if (list.EndsWith("jokers", StringComparison.Ordinal) && seen.Count >= 6)
                {
                    break;
                }
            }

            // No item may turn up on two pages, which would happen if the order changed between
            // requests.
            Assert.Equal(seen.Count, seen.Distinct().Count());
            if (list.EndsWith("gifts", StringComparison.Ordinal))
            {
                Assert.Equal(["gift-0", "gift-1", "gift-2", "gift-3", "gift-4"], seen);
            }
            else if (list.EndsWith("transfers", StringComparison.Ordinal))
            {
                Assert.Equal(["t4", "t3", "t2", "t1", "t0"], seen);
            }
        }

        // Without a limit a page holds the default, never the whole list.
        Assert.Equal(PageRequest.DefaultLimit, (await http.GetFromJsonAsync<List<JokerInfo>>("/v1/operator/jokers", Json))!.Count);

        await using var tool = new ServerOperatorClient(server.BaseAddress, TestServer.OperatorKey);
        IReadOnlyList<JokerInfo> all = await tool.ListJokersAsync(null, CancellationToken.None);
        // Comparing the whole ordered list shows that the tool loses, repeats and reorders nothing
        // where pages meet.
        Assert.Equal(provisioned!.Codes.Order(StringComparer.Ordinal), all.Select(j => j.Code));
        // No code has been claimed in this test, so the filter for unused codes must return all of
        // them.
        Assert.Equal(2_345, (await tool.ListJokersAsync(false, CancellationToken.None)).Count);
        Assert.Equal(5, (await tool.ListGiftsAsync(CancellationToken.None)).Count);
        Assert.Equal(5, (await tool.ListTransfersAsync(CancellationToken.None)).Count);
    }
}
