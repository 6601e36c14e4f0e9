using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Xunit.Abstractions;

namespace Quorvi.Server.Tests;

/// <summary>
/// The SQL each device endpoint sends, captured in this process from the database driver's
/// trace, checked against the layout in docs/scaling.md: every statement on a table spread over
/// nodes names that table's distribution column, so it reaches only the shards of its keys. The
/// functions a statement calls are judged by their bodies, read from the database.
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

        /// <summary>Would reach every shard: the schema would not distribute unchanged.</summary>
        Unkeyed,
    }

    /// <summary>Per distributed table: what names its distribution column (as a parameter, or a function's argument).</summary>
    private static readonly (Regex Table, Regex Key)[] Distributed =
    [
        (new(@"\.documents\b"), new(@"WHERE collection = \$\d+ AND id = \$\d+|^INSERT INTO \S+\.documents \(collection, id,[^)]*\) VALUES \(\$\d+, \$\d+,|WHERE (d\.)?id = ANY \((\$\d+::text\[\]|ids)\)")),
        (new(@"\.receipts\b"), new(@"WHERE account = (\$\d+|ANY \((\$\d+::text\[\]|accounts)\)) AND key\b|^INSERT INTO \S+\.receipts \(account, key,[^)]*\) VALUES \(\$\d+,")),
        (new(@"\.rate_limits\b"), new(@"^INSERT INTO \S+\.rate_limits AS r \(key, [^)]*\) VALUES \(\$\d+,")),
    ];

    /// <param name="bodies">The definitions of the schema's functions by name; a call of one not among them cannot be judged.</param>
    internal static Routing Classify(string statement, IReadOnlyDictionary<string, string> bodies)
    {
        if (FunctionCall().Match(statement) is { Success: true } call)
        {
            return bodies.TryGetValue(call.Groups[1].Value, out string? body)
                ? body.Split(';').Select(s => Classify(WhiteSpace().Replace(s.Trim(), " "), bodies)).DefaultIfEmpty(Routing.Coordinator).Max()
                : Routing.Unkeyed;
        }

        // A day's partition of the receipts: DDL, which Citus makes on every node; made ahead by the clean-up, in a commit only when that missed a day.
        if (ReceiptDay().IsMatch(statement))
        {
            return Routing.Coordinator;
        }

        var touched = Distributed.Where(d => d.Table.IsMatch(statement)).ToList();
        if (touched.Count == 0)
        {
            return Routing.Coordinator;
        }

        return touched.All(d => d.Key.IsMatch(statement)) ? Routing.Keyed : Routing.Unkeyed;
    }

    private static readonly Dictionary<string, string> SampleBodies = new()
    {
        ["by_account"] = "BEGIN IF EXISTS (SELECT 1 FROM s.receipts WHERE account = ANY (accounts) AND key = ANY (keys)) THEN RAISE EXCEPTION 'x'; END IF; RETURN 1; END",
        ["by_key"] = "BEGIN IF EXISTS (SELECT 1 FROM s.receipts WHERE key = k) THEN RAISE EXCEPTION 'x'; END IF; INSERT INTO s.receipts (key, created) VALUES (k, t); END",
        ["joined"] = "BEGIN IF EXISTS (SELECT 1 FROM unnest(cs, ids) AS k(c, i) LEFT JOIN s.documents d ON d.collection = k.c AND d.id = k.i) THEN RAISE EXCEPTION 'x'; END IF; END",
    };

    [Theory]
    [InlineData("""SELECT body, version, create_time, update_time FROM "s".documents WHERE collection = $1 AND id = $2""", Routing.Keyed)]
    [InlineData("""SELECT id, body FROM "s".documents WHERE collection = $1 AND id > $2 COLLATE "C" ORDER BY id COLLATE "C" LIMIT $3""", Routing.Unkeyed)]
    [InlineData("""SELECT d.id FROM "s".documents d WHERE d.collection = @collection AND (d.body::jsonb -> 'isUsed') = @w0""", Routing.Unkeyed)]
    [InlineData("""SELECT d.id FROM "s".documents d JOIN unnest($1::text[], $2::text[]) AS k(c, i) ON d.collection = k.c AND d.id = k.i""", Routing.Unkeyed)]
    [InlineData("""DELETE FROM "s".receipts WHERE account = $1 AND key = $2""", Routing.Keyed)]
    [InlineData("""DELETE FROM "s".receipts WHERE key = $1""", Routing.Unkeyed)]
    [InlineData("""INSERT INTO "s".receipts (key, created) VALUES ($1, $2)""", Routing.Unkeyed)]
    [InlineData("""SELECT key, window_start, used FROM "s".rate_limits WHERE window_start >= $1""", Routing.Unkeyed)]
    [InlineData("""SELECT pg_advisory_xact_lock(hashtext(c), hashtext(i)) FROM unnest($1::text[], $2::text[]) AS d(c, i)""", Routing.Coordinator)]
    [InlineData("""CREATE TABLE IF NOT EXISTS "s"."receipts_20260301" PARTITION OF "s".receipts FOR VALUES FROM (639079200000000000) TO (639080064000000000)""", Routing.Coordinator)]
    [InlineData("""CREATE TABLE "s".other (key uuid)""", Routing.Coordinator)]
    [InlineData("""SELECT "s".by_account($1::text[], $2::uuid[])""", Routing.Keyed)]
    [InlineData("""SELECT "s".by_key($1, $2)""", Routing.Unkeyed)]
    [InlineData("""SELECT "s".joined($1::text[], $2::text[])""", Routing.Unkeyed)]
    [InlineData("""SELECT "s".unknown($1)""", Routing.Unkeyed)]
    public void The_check_tells_keyed_statements_from_those_that_reach_every_shard(string statement, Routing expected) =>
        Assert.Equal(expected, Classify(statement, SampleBodies));

    [Fact]
    public async Task Every_device_endpoint_sends_statements_keyed_by_the_distribution_column()
    {
        // A statement belongs to the server's request activity above it; that request's parent is the
        // client's activity (the trace header joins them), which knows the endpoint and the step it ran in.
        var statements = new ConcurrentQueue<(ActivitySpanId Request, string Text)>();
        var requests = new ConcurrentDictionary<ActivitySpanId, (string Step, string Path)>();
        string step = "set-up";
        int port = -1;
        using var listener = new ActivityListener
        {
            ShouldListenTo = s => s.Name is "Npgsql" or "System.Net.Http" or "Microsoft.AspNetCore",
            Sample = (ref ActivityCreationOptions<ActivityContext> _) => ActivitySamplingResult.AllDataAndRecorded,
            ActivityStopped = a =>
            {
                // Other tests' servers run in this process too: only requests to this one count.
                if (a.Source.Name == "System.Net.Http" && a.GetTagItem("url.full") is string url && new Uri(url).Port == Volatile.Read(ref port))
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

        string schema = "k" + Guid.NewGuid().ToString("N")[..16];
        await using TestServer server = await TestServer.StartAsync(postgres: true, s => s["Storage:Schema"] = schema);
        Volatile.Write(ref port, server.BaseAddress.Port);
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
        var bodies = new Dictionary<string, string>();
        await using (var data = Npgsql.NpgsqlDataSource.Create(TestServer.Postgres))
        await using (Npgsql.NpgsqlCommand read = data.CreateCommand(
            "SELECT p.proname, pg_get_functiondef(p.oid) FROM pg_proc p JOIN pg_namespace n ON n.oid = p.pronamespace WHERE n.nspname = $1"))
        {
            read.Parameters.Add(new Npgsql.NpgsqlParameter { Value = schema });
            await using Npgsql.NpgsqlDataReader reader = await read.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                bodies[reader.GetString(0)] = reader.GetString(1);
            }
        }

        var report = new List<string>();
        foreach ((string name, _) in endpoints)
        {
            var sent = requests.Where(r => r.Value.Step == name).ToDictionary(r => r.Key, r => r.Value.Path);
            string[] texts = statements.Where(s => sent.ContainsKey(s.Request)).SelectMany(s => Statements(s.Text)).ToArray();
            Assert.True(texts.Any(s => Classify(s, bodies) is Routing.Keyed), $"{name}: no keyed statement captured ({texts.Length} statements, requests {string.Join(", ", sent.Values)})");
            foreach (string text in texts)
            {
                output.WriteLine($"{name} | {Classify(text, bodies)} | {text}");
            }

            report.AddRange(texts.Where(s => Classify(s, bodies) is Routing.Unkeyed).Select(s => $"{name}: {s}"));
        }

        Assert.True(report.Count == 0, "statements that would reach every shard:\n" + string.Join("\n", report));
    }

    /// <summary>A batch is traced as its statements joined by ";" and a line break.</summary>
    private static IEnumerable<string> Statements(string text) =>
        StatementEnd().Split(text).Select(s => WhiteSpace().Replace(s.Trim(), " ")).Where(s => s.Length > 0);

    [GeneratedRegex(@";\s*\n")]
    private static partial Regex StatementEnd();

    [GeneratedRegex(@"^SELECT ""?\w+""?\.(\w+)\(")]
    private static partial Regex FunctionCall();

    [GeneratedRegex(@"^CREATE TABLE IF NOT EXISTS \S+ PARTITION OF \S+\.receipts FOR VALUES FROM \(\d+\) TO \(\d+\)$")]
    private static partial Regex ReceiptDay();

    [GeneratedRegex(@"\s+")]
    private static partial Regex WhiteSpace();
}
