using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Xunit.Abstractions;

namespace Quorvi.Server.Tests;

/// <summary>
/// The SQL each device endpoint sends, captured in this process from the database driver's
/// trace (a request's statements share its trace id), checked against the layout in
/// docs/scaling.md: every statement on a table spread over nodes names the table's
/// distribution column, so it reaches one shard, unless it is one of the known exceptions.
/// </summary>
public sealed partial class DistributedKeyTests(ITestOutputHelper output)
{
    /// <summary>How a statement would run with the tables spread as docs/scaling.md lays out.</summary>
    public enum Routing
    {
        /// <summary>Touches no distributed table (transaction control, advisory locks, the version sequence).</summary>
        Coordinator,

        /// <summary>Names the distribution column of every distributed table it touches.</summary>
        Keyed,

        /// <summary>Crosses shards by design; listed in docs/scaling.md with how it stays correct.</summary>
        KnownCrossShard,

        /// <summary>Would reach every shard without being meant to: the schema would not distribute unchanged.</summary>
        Unkeyed,
    }

    /// <summary>The statements docs/scaling.md names as crossing shards, each with its reason there.</summary>
    private static readonly (string Name, Regex Text)[] CrossShard =
    [
        ("commit's read of its documents", new(@"FROM \S+\.documents d JOIN unnest\(\$1::text\[\], \$2::text\[\]\) AS k\(c, i\) ON d\.collection = k\.c AND d\.id = k\.i$")),
        ("commit's version check", new(@"^SELECT \S+\.expect_versions\(\$1::text\[\], \$2::text\[\], \$3::bigint\[\]\)$")),
    ];

    /// <summary>Per distributed table: what names its distribution column in a statement.</summary>
    private static readonly (Regex Table, Regex Key)[] Distributed =
    [
        (new(@"\.documents\b"), new(@"WHERE collection = \$\d+ AND id = \$\d+|^INSERT INTO \S+\.documents \(collection, id,[^)]*\)\s+VALUES \(\$\d+, \$\d+,")),
        (new(@"\.receipts\b"), new(@"WHERE key = \$\d+$|WHERE key = ANY \(\$\d+::uuid\[\]\)$")),
        (new(@"\.add_receipt\("), new(@"^SELECT \S+\.add_receipt\(\$\d+, \$\d+\)$")),
        (new(@"\.rate_limits\b"), new(@"^INSERT INTO \S+\.rate_limits AS r \(key, [^)]*\) VALUES \(\$\d+,")),
    ];

    internal static Routing Classify(string statement)
    {
        if (CrossShard.Any(c => c.Text.IsMatch(statement)))
        {
            return Routing.KnownCrossShard;
        }

        var touched = Distributed.Where(d => d.Table.IsMatch(statement)).ToList();
        if (touched.Count == 0)
        {
            return Routing.Coordinator;
        }

        return touched.All(d => d.Key.IsMatch(statement)) ? Routing.Keyed : Routing.Unkeyed;
    }

    [Theory]
    [InlineData("""SELECT body, version, create_time, update_time FROM "s".documents WHERE collection = $1 AND id = $2""", Routing.Keyed)]
    [InlineData("""SELECT id, body FROM "s".documents WHERE collection = $1 AND id > $2 COLLATE "C" ORDER BY id COLLATE "C" LIMIT $3""", Routing.Unkeyed)]
    [InlineData("""SELECT d.id FROM "s".documents d WHERE d.collection = @collection AND (d.body::jsonb -> 'isUsed') = @w0""", Routing.Unkeyed)]
    [InlineData("""DELETE FROM "s".receipts WHERE key = $1""", Routing.Keyed)]
    [InlineData("""SELECT key, window_start, used FROM "s".rate_limits WHERE window_start >= $1""", Routing.Unkeyed)]
    [InlineData("""SELECT pg_advisory_xact_lock(hashtext(c), hashtext(i)) FROM unnest($1::text[], $2::text[]) AS d(c, i)""", Routing.Coordinator)]
    [InlineData("""SELECT "s".expect_versions($1::text[], $2::text[], $3::bigint[])""", Routing.KnownCrossShard)]
    public void The_check_tells_keyed_statements_from_those_that_reach_every_shard(string statement, Routing expected) =>
        Assert.Equal(expected, Classify(statement));

    [Fact]
    public async Task Every_device_endpoint_sends_statements_keyed_by_the_distribution_column()
    {
        // A statement belongs to the server's request activity above it; that request's parent is the
        // client's activity (the trace header joins them), which knows the endpoint and the step it ran in.
        var statements = new ConcurrentQueue<(ActivitySpanId Request, string Text)>();
        var requests = new ConcurrentDictionary<ActivitySpanId, (string Step, string Path)>();
        string step = "set-up";
        using var listener = new ActivityListener
        {
            ShouldListenTo = s => s.Name is "Npgsql" or "System.Net.Http" or "Microsoft.AspNetCore",
            Sample = (ref ActivityCreationOptions<ActivityContext> _) => ActivitySamplingResult.AllDataAndRecorded,
            ActivityStopped = a =>
            {
                if (a.Source.Name == "System.Net.Http" && a.GetTagItem("url.full") is string url)
                {
                    requests[a.SpanId] = (Volatile.Read(ref step), new Uri(url).AbsolutePath);
                }
                else if (a.Source.Name == "Npgsql" && a.GetTagItem("db.query.text") is string text)
                {
                    Activity? request = a.Parent;
                    while (request is not null && request.Source.Name != "Microsoft.AspNetCore")
                    {
                        request = request.Parent;
                    }

                    if (request is not null)
                    {
                        statements.Enqueue((request.ParentSpanId, text));
                    }
                }
            },
        };
        ActivitySource.AddActivityListener(listener);

        await using TestServer server = await TestServer.StartAsync(postgres: true);
        string code = await server.ProvisionJokerAsync(type: 2);
        string email = $"keys-{Guid.NewGuid():N}@test.quorvi.local";
        const string Password = "Qv-test-password-1";
        await using ServerBackend old = server.Client();
        await using ServerBackend fresh = server.Client();
        AuthUser oldUser = await old.Auth.CreateUserWithEmailAndPasswordAsync(email, Password);
        AuthUser freshUser = await fresh.Auth.CreateUserWithEmailAndPasswordAsync($"keys-{Guid.NewGuid():N}@test.quorvi.local", Password);
        await server.ProvisionAsync("users", freshUser.UserId, Cloud.Transfers.TransferService.EmptyRecord("2026-01-01T00:00:00.0000000Z"));
        Dictionary<string, object?> collection = Cloud.Transfers.TransferService.EmptyRecord("2026-01-01T00:00:00.0000000Z");
        collection["collectedCharacters"] = new List<object?> { "LJA3K7", "JOKER" };
        string transferCode = "";

        var endpoints = new (string Name, Func<Task> Run)[]
        {
            ("sign-in", async () =>
            {
                old.Auth.SignOut();
                await old.Auth.SignInWithEmailAndPasswordAsync(email, Password);
            }),
            // A plain set waits in the device's queue and is sent later, outside this step; a transaction is sent at once.
            ("commit of the user document", () => old.Firestore.RunTransactionAsync(tx =>
            {
                tx.Set(old.Firestore.Collection("users").Document(oldUser.UserId), collection);
                return Task.FromResult(true);
            })),
            ("get of the user document", () => old.Firestore.Collection("users").Document(oldUser.UserId).GetSnapshotAsync()),
            ("joker check", () => old.Firestore.Collection("Quorvi").Document(code).GetSnapshotAsync()),
            ("claim", async () => Assert.True(await ClaimCommitTests.ClaimAsync(old, oldUser.UserId, code, "device-keys", "Ayşe Yılmaz"))),
            ("transfer create", async () => transferCode = (await old.Transfers.CreateCodeAsync()).Code),
            ("transfer redeem", async () => Assert.Equal(2, await fresh.Transfers.RedeemAsync(transferCode, "New phone"))),
        };

        foreach ((string name, Func<Task> run) in endpoints)
        {
            Volatile.Write(ref step, name);
            await run();
        }

        Volatile.Write(ref step, "done");
        var report = new List<string>();
        foreach ((string name, _) in endpoints)
        {
            var sent = requests.Where(r => r.Value.Step == name).ToDictionary(r => r.Key, r => r.Value.Path);
            string[] texts = statements.Where(s => sent.ContainsKey(s.Request)).SelectMany(s => Statements(s.Text)).ToArray();
            Assert.True(texts.Any(s => Classify(s) is Routing.Keyed), $"{name}: no keyed statement captured ({texts.Length} statements, requests {string.Join(", ", sent.Values)})");
            foreach (string text in texts)
            {
                output.WriteLine($"{name} | {Classify(text)} | {text}");
            }

            report.AddRange(texts.Where(s => Classify(s) is Routing.Unkeyed).Select(s => $"{name}: {s}"));
        }

        Assert.True(report.Count == 0, "statements that would reach every shard:\n" + string.Join("\n", report));
    }

    /// <summary>A batch is traced as its statements joined by ";" and a line break.</summary>
    private static IEnumerable<string> Statements(string text) =>
        StatementEnd().Split(text).Select(s => WhiteSpace().Replace(s.Trim(), " ")).Where(s => s.Length > 0);

    [GeneratedRegex(@";\s*\n")]
    private static partial Regex StatementEnd();

    [GeneratedRegex(@"\s+")]
    private static partial Regex WhiteSpace();
}
