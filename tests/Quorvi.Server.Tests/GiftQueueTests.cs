/*
 * Tests the operators' gift queue: which state moves are allowed, what the audit records and how
 * gifts are counted and listed by state. StoreAsync seeds three gifts, g0 to g2, in a chosen
 * storage engine and returns the operator store over it. One test feeds refused moves and checks
 * that nothing changed; the other walks the three gifts along different paths on each engine and
 * compares states, audit lines, counts and the stored record.
 */
using Quorvi.Cloud;
using Quorvi.Cloud.Operators;
using Quorvi.Cloud.Storage;
using Quorvi.Server.Storage;

namespace Quorvi.Server.Tests;

public class GiftQueueTests
{
    /// <summary>
    /// The caller owns the returned engine and must dispose it. Any kind other than memory or
    /// sqlite selects Postgres, in a schema of its own.
    /// </summary>
    private static async Task<(OperatorStore Operators, IAsyncDisposable Engine)> StoreAsync(string kind, string folder)
    {
        IStorageEngine engine = kind switch
        {
            "memory" => new InMemoryStorageEngine(),
            "sqlite" => new SqliteStorageEngine(Path.Combine(folder, "queue.db")),
            _ => new PostgresStorageEngine(TestServer.Postgres, "q" + Guid.NewGuid().ToString("N")[..16]),
        };
        var store = new DocumentStore(engine);
        // The records carry no state at all; a gift without one reads as new, which the tests rely
        // on as their starting point.
        for (int i = 0; i < 3; i++)
        {
            await store.CommitAsync(new CommitRequest([DocumentWrite.Set(new DocumentPath(OperatorStore.GiftsCollection, $"g{i}"), new Dictionary<string, object?>
            {
                ["date"] = new DateTime(2026, 6, 1 + i, 0, 0, 0, DateTimeKind.Utc), ["name"] = $"n{i}", ["code"] = "JK1", ["type"] = 1,
            })]));
        }

        return (new OperatorStore(store), engine);
    }

    /// <summary>
    /// Columns are from, to, reason and a part of the expected message. The gift is really new in
    /// every row, so checked to checked fails because its from state is stale, not because of its
    /// target. Missing, blank and 201-character reasons all get the same refusal.
    /// </summary>
    public static TheoryData<string, string, string?, string> Refused => new()
    {
        { "new", "packed", null, "cannot become packed" },
        { "new", "delivered", null, "cannot become delivered" },
        { "new", "new", null, "cannot become new" },
        { "new", "refused", null, "needs a reason" },
        { "new", "refused", "  ", "needs a reason" },
        { "new", "refused", new string('x', 201), "needs a reason" },
        { "checked", "checked", null, "no longer checked" },
        { "new", "lost", null, "no gift state" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_move_off_the_path_or_from_a_stale_state_is_refused_and_changes_nothing(string from, string to, string? reason, string message)
    {
        // Declared before the engine so that it is disposed after it; the folder is removed only
        // once the engine has let go of its files.
        using var folder = new TempFolder();
        (OperatorStore operators, IAsyncDisposable engine) = await StoreAsync("memory", folder.Path);
        await using (engine)
        {
            CloudException e = await Assert.ThrowsAsync<CloudException>(() => operators.MoveGiftAsync("g0", from, to, reason, "s1"));
            Assert.Contains(message, e.Message, StringComparison.Ordinal);
            // A refused move must leave neither a new state nor an audit line.
            Assert.Equal(GiftStates.New, (await operators.GetGiftAsync("g0")).State);
            Assert.Empty(await operators.GiftAuditAsync("g0"));
        }
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_queue_keeps_states_and_audit_beside_the_records_and_mark_shipped_joins_it(string kind)
    {
        using var folder = new TempFolder();
        (OperatorStore operators, IAsyncDisposable engine) = await StoreAsync(kind, folder.Path);
        await using (engine)
        {
            await operators.MoveGiftAsync("g0", "new", "checked", null, "s1");
            await operators.MoveGiftAsync("g0", "checked", "packed", null, "s2");
            // The spaces around the reason are deliberate: the audit and the gift must both show
            // it trimmed.
            await operators.MoveGiftAsync("g1", "new", "refused", " no such street ", "s1");
            // Refused is an end state, as shipped is for g2 below: no further move is accepted.
            await Assert.ThrowsAsync<CloudException>(() => operators.MoveGiftAsync("g1", "refused", "checked", null, "s1"));
            // Marking shipped takes g2 straight from new, without the checked and packed steps
            // that g0 went through.
            GiftInfo shipped = await operators.MarkShippedAsync("g2");
            Assert.Equal(GiftStates.Shipped, shipped.State);
            Assert.NotNull(shipped.ShippedAt);
            await Assert.ThrowsAsync<CloudException>(() => operators.MoveGiftAsync("g2", "shipped", "refused", "too late", "s1"));

            Assert.Equal([("new", "checked", "s1"), ("checked", "packed", "s2")], (await operators.GiftAuditAsync("g0")).Select(a => (a.From, a.To, a.Session)));
            GiftAuditLine refusal = Assert.Single(await operators.GiftAuditAsync("g1"));
            Assert.Equal(("refused", "no such street"), (refusal.To, refusal.Reason));
            // This path takes no session, so the audit line carries a fixed marker in its place.
            Assert.Equal(OperatorStore.MarkedShippedBy, Assert.Single(await operators.GiftAuditAsync("g2")).Session);

            IReadOnlyDictionary<string, long> counts = await operators.GiftsByStateAsync();
            // One gift each is packed, refused and shipped. States without gifts must still be
            // present with 0, since the lookup would throw on a missing key, and g0 counts only
            // under its latest state.
            Assert.Equal([0, 0, 1, 1, 0, 1], GiftStates.All.Select(s => counts[s]));
            Assert.Equal(["g0"], (await operators.ListGiftsAsync(new PageRequest(), GiftStates.Packed)).Items.Select(g => g.Id));
            Assert.Equal(["g1"], (await operators.ListGiftsAsync(new PageRequest(), GiftStates.Refused)).Items.Select(g => g.Id));
            Assert.Empty((await operators.ListGiftsAsync(new PageRequest(), GiftStates.New)).Items);
            Assert.Equal(("refused", "no such street"), ((await operators.GetGiftAsync("g1")).State, (await operators.GetGiftAsync("g1")).RefusedReason));

            // The records keep what the device wrote (and the shipping time the tool always added).
            DocumentSnapshot g0 = await operators.Store.GetAsync(new DocumentPath(OperatorStore.GiftsCollection, "g0"));
            // g0 has moved twice, yet its record has just the four seeded fields: state and audit
            // are stored elsewhere.
            Assert.Equal(["code", "date", "name", "type"], g0.FieldNames.Order(StringComparer.Ordinal));
        }
    }
}
