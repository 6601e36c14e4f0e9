/*
 * Runs the storage engine against a real PostgreSQL server and checks what can be seen from
 * outside: locks left on a connection, round trips, pool sizes, and data and catalogs after an
 * upgrade. Each test works in a schema of its own, so tests can share one database at the same
 * time, and drops it at the end through a separate admin data source. Several engines on one
 * schema play several servers, which is how old copies and foreign changes are produced. The
 * upgrade tests go the other way: they write an earlier layout in plain SQL first and then let an
 * engine open it.
 */
using Quorvi.Cloud;
using Quorvi.Cloud.Storage;
using Quorvi.Server.Storage;

namespace Quorvi.Server.Tests;

public class PostgresCommitTests
{
    /// <summary>
    /// One name per stage at which a commit can fail: while the plan is worked out, when a planned
    /// write does not fit what is stored, and when PostgreSQL itself refuses the data. The switch
    /// in the test sends a name it does not know to the database case.
    /// </summary>
    public static TheoryData<string> Failures => new() { "plan", "rules", "database" };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_commit_leaves_no_transaction_or_lock_behind_on_its_connection(string failure)
    {
        // A letter and 16 hex digits: new on each run and free of quotes, so it can stand between
        // double quotes in SQL as it is.
        string schema = "f" + Guid.NewGuid().ToString("N")[..16];
        // One pooled connection: what a failed commit leaves on it, the next user of the pool meets.
        await using var engine = new PostgresStorageEngine(TestServer.Postgres + ";Maximum Pool Size=1", schema);
        // Waiting on a lock left behind ends in an error after five seconds, so a leak shows as a
        // failed test and not as a run that hangs.
        await using var other = new PostgresStorageEngine(TestServer.Postgres + ";Command Timeout=5", schema);
        DateTime time = DateTime.UtcNow;
        // Nothing is stored under c/x yet, which is what makes the Update of the "rules" case
        // fail.
        DocumentKey[] keys = [new("c", "x")];
        Func<IReadOnlyList<StoredDocument?>, IReadOnlyList<StorageWrite>> plan = failure switch
        {
            "plan" => _ => throw new CloudException(ErrorKind.Aborted, "the plan gives up"),
            "rules" => _ => [new StorageWrite(StorageWriteKind.Update, "c", "x", "{}")],
            _ => _ => [new StorageWrite(StorageWriteKind.Upsert, "c", "x", "{\"t\":\"\u0000\"}")],
        };
        // ThrowsAny also accepts derived types. In the database case it shows that the engine
        // turns PostgreSQL's refusal into a CloudException and does not let the driver's own
        // exception out.
        await Assert.ThrowsAnyAsync<CloudException>(() => engine.CommitAsync(keys, plan, time));

        // Another server takes the document's lock: it would wait for ever on a transaction left open.
        StorageWrite[] create = [new(StorageWriteKind.Insert, "c", "x", """{"n":1}""")];
        await other.CommitAsync(create, time);
        StorageWrite[] update = [new(StorageWriteKind.Update, "c", "x", """{"n":2}""")];
        // Back to the first engine: with a pool of one, this commit meets whatever the failed one
        // left on the connection.
        await engine.CommitAsync(update, time);
        // Read through the other engine, so the update is seen only if it was really committed and
        // not merely visible inside an open transaction.
        Assert.Equal("""{"n":2}""", (await other.GetAsync("c", "x"))!.Body);

        // A data source apart from the engines, so the drop does not depend on the pool of one
        // that is under test.
        await using var admin = Npgsql.NpgsqlDataSource.Create(TestServer.Postgres);
        await using Npgsql.NpgsqlCommand drop = admin.CreateCommand($"DROP SCHEMA \"{schema}\" CASCADE");
        await drop.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Gives RoundTripsAsync its root activity. The name must match the one in its ShouldListenTo,
    /// or StartActivity returns null and reading the trace id fails.
    /// </summary>
    private static readonly System.Diagnostics.ActivitySource Tracing = new("Quorvi.Server.Tests.RoundTrips");

    /// <summary>
    /// Each batch the engine sends to PostgreSQL is one round trip, which Npgsql traces as one activity;
    /// only those under this call's own trace count (other tests run at the same time).
    /// </summary>
    private static async Task<int> RoundTripsAsync(Func<Task> work)
    {
        // Changed from the listener's callback, which can run on whatever thread an activity stops
        // on.
        int count = 0;
        // Shared with the callback below, which compares each stopped activity with it. It gets
        // its value only once the root activity runs, so it has to be a captured local and not an
        // argument.
        System.Diagnostics.ActivityTraceId trace = default;
        // An activity source creates activities only while a listener samples them, so this
        // listener both makes Npgsql trace and does the counting.
        using var listener = new System.Diagnostics.ActivityListener
        {
            ShouldListenTo = source => source.Name is "Npgsql" or "Quorvi.Server.Tests.RoundTrips",
            Sample = (ref System.Diagnostics.ActivityCreationOptions<System.Diagnostics.ActivityContext> _) => System.Diagnostics.ActivitySamplingResult.AllData,
            ActivityStopped = a =>
            {
                // Activities started inside the work inherit the root's trace id, as the current
                // activity flows through awaits. The root itself also ends up here when it stops,
                // but its source is not Npgsql, so it is not counted.
                if (a.Source.Name == "Npgsql" && a.TraceId == trace)
                {
                    Interlocked.Increment(ref count);
                }
            },
        };
        // Must come before StartActivity: without a registered listener there would be no root
        // activity and no trace to compare with.
        System.Diagnostics.ActivitySource.AddActivityListener(listener);
        using (System.Diagnostics.Activity root = Tracing.StartActivity("commit")!)
        {
            trace = root.TraceId;
            await work();
        }

        return count;
    }

    /// <summary>Where set, a server answers account records it read from memory for a while; unset, it always asks.</summary>
    [Fact]
    public async Task An_account_record_is_read_again_after_a_moment_and_its_removal_through_this_server_is_seen_at_once()
    {
        string schema = "a" + Guid.NewGuid().ToString("N")[..16];
        // Used both as the engine's setting and for the wait further down, so the two cannot drift
        // apart.
        var moment = TimeSpan.FromSeconds(1);
        // Only this engine is given a time for account records. The next two leave it unset, so
        // they play servers that ask the database on each read.
        await using var engine = new PostgresStorageEngine(TestServer.Postgres, schema, accountRecordsFor: moment);
        await using var asking = new PostgresStorageEngine(TestServer.Postgres, schema);
        await using var other = new PostgresStorageEngine(TestServer.Postgres, schema);
        try
        {
            foreach (string key in new[] { "k1", "k2" })
            {
                // Whichever of the two calls puts the record in memory, after the insert and the
                // read it is there, and the count below starts from a known state.
                await engine.CommitAsync([new StorageWrite(StorageWriteKind.Insert, AccountService.AccountsCollection, key, """{"userId":"u"}""")], DateTime.UtcNow);
                Assert.NotNull(await engine.GetAsync(AccountService.AccountsCollection, key));
            }

            // Zero round trips means the answer came from memory alone.
            Assert.Equal(0, await RoundTripsAsync(() => engine.GetAsync(AccountService.AccountsCollection, "k1")));
            // An engine opens its schema on first use. This uncounted read gets that work done, so
            // the next line measures one plain query.
            Assert.NotNull(await asking.GetAsync(AccountService.AccountsCollection, "k1"));
            Assert.Equal(1, await RoundTripsAsync(() => asking.GetAsync(AccountService.AccountsCollection, "k1")));
            // The same key in another collection is asked for in the database: only account
            // records are answered from memory, and k1 of one collection does not stand in for k1
            // of another.
            Assert.Equal(1, await RoundTripsAsync(() => engine.GetAsync("users", "k1")));

            // Gone through this server: at once. Gone through another: once the moment has passed.
            await engine.CommitAsync([new StorageWrite(StorageWriteKind.Delete, AccountService.AccountsCollection, "k1", null)], DateTime.UtcNow);
            Assert.Null(await engine.GetAsync(AccountService.AccountsCollection, "k1"));
            // The first engine is not told of this removal and may still hold k2 from its earlier
            // read, so nothing is asserted until the wait is over.
            await other.CommitAsync([new StorageWrite(StorageWriteKind.Delete, AccountService.AccountsCollection, "k2", null)], DateTime.UtcNow);
            // The extra 100 ms keep the next read clear of the very end of the span, where the
            // record might still count as fresh.
            await Task.Delay(moment + TimeSpan.FromMilliseconds(100));
            Assert.Null(await engine.GetAsync(AccountService.AccountsCollection, "k2"));
        }
        finally
        {
            // In a finally block, so a failed assertion leaves no schema behind either.
            await using var admin = Npgsql.NpgsqlDataSource.Create(TestServer.Postgres);
            await using Npgsql.NpgsqlCommand drop = admin.CreateCommand($"DROP SCHEMA \"{schema}\" CASCADE");
            await drop.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// A copy kept from the last read lets a commit be planned without reading first, hence the
    /// single round trip. The rest of the test makes that copy old through a second engine and
    /// checks that it never decides what is stored.
    /// </summary>
    [Fact]
    public async Task A_commit_against_what_the_server_just_read_takes_one_round_trip_and_one_planned_from_an_old_copy_is_planned_again()
    {
        string schema = "o" + Guid.NewGuid().ToString("N")[..16];
        await using var engine = new PostgresStorageEngine(TestServer.Postgres, schema);
        await using var other = new PostgresStorageEngine(TestServer.Postgres, schema);
        var store = new DocumentStore(engine);
        var path = new DocumentPath("users", "u1");
        // Besides storing the document, this first commit opens the engine, so the set-up of the
        // schema is not counted among the round trips below.
        await store.CommitAsync(new CommitRequest([DocumentWrite.Set(path, new Dictionary<string, object?> { ["a"] = 1L })]));

        // As a device's add: read, then the update with the version read and a new write receipt.
        DocumentSnapshot read = await store.GetAsync(path);
        // A receipt's id is the account's id, a hyphen and the write's own id: u1-w1 is write w1
        // of account u1.
        var receipt = new DocumentPath("WriteReceipts", "u1-w1");
        CommitRequest add = new([DocumentWrite.Create(receipt, new Dictionary<string, object?> { ["date"] = FieldValue.ServerTimestamp }),
            DocumentWrite.Update(path, new Dictionary<string, object?> { ["b"] = 2L })], [new ReadVersion(path, read.Version)]);
        // Receipt, update and the check of the read version all have to travel in one batch. A
        // separate read beforehand would make this 2.
        Assert.Equal(1, await RoundTripsAsync(() => store.CommitAsync(add)));
        // Update merges: "a" was not named in the write and is still there.
        Assert.Equal(new Dictionary<string, object?> { ["a"] = 1L, ["b"] = 2L }, (await store.GetAsync(path)).Fields);

        // Another server changes the document: this one's copy is now old.
        DocumentSnapshot mine = await store.GetAsync(path);
        await new DocumentStore(other).CommitAsync(new CommitRequest([DocumentWrite.Update(path, new Dictionary<string, object?> { ["c"] = 3L })]));

        // Planned from the old copy it would lose "c"; it is planned again from the stored document.
        await store.CommitAsync(new CommitRequest([DocumentWrite.Update(path, new Dictionary<string, object?> { ["d"] = 4L })]));
        Assert.Equal(new Dictionary<string, object?> { ["a"] = 1L, ["b"] = 2L, ["c"] = 3L, ["d"] = 4L }, (await store.GetAsync(path)).Fields);

        // A commit whose read is no longer current still fails, and a resent receipt still meets the one stored.
        CloudException stale = await Assert.ThrowsAnyAsync<CloudException>(() => store.CommitAsync(
            new CommitRequest([DocumentWrite.Update(path, new Dictionary<string, object?> { ["e"] = 5L })], [new ReadVersion(path, mine.Version)])));
        // The document has changed twice since that version was read, once for "c" and once for
        // "d". As the caller named the version it relied on, the commit is refused and not planned
        // again.
        Assert.Equal(ErrorKind.Aborted, stale.Kind);
        // Only the reads are renewed. With the version from the first attempt the commit would be
        // refused as Aborted, and the test would not show whether the receipt is noticed.
        CommitRequest resent = add with { Reads = [new ReadVersion(path, (await store.GetAsync(path)).Version)] };
        CloudException again = await Assert.ThrowsAnyAsync<CloudException>(() => store.CommitAsync(resent));
        Assert.Equal(ErrorKind.AlreadyExists, again.Kind);
        // The refused commit must leave nothing of its update behind.
        Assert.False((await store.GetAsync(path)).Fields.ContainsKey("e"));

        await using var admin = Npgsql.NpgsqlDataSource.Create(TestServer.Postgres);
        await using Npgsql.NpgsqlCommand drop = admin.CreateCommand($"DROP SCHEMA \"{schema}\" CASCADE");
        await drop.ExecuteNonQueryAsync();
    }
}

/// <summary>
/// The engine's methods do not show how the tables are laid out, so these tests ask PostgreSQL's
/// own settings and catalogs through an admin connection.
/// </summary>
public class PostgresSchemaTests
{
    /// <summary>
    /// Each add rewrites the user's document; an index on a column that updates change (or a full page)
    /// makes every such update add index entries and leave its dead row version to vacuum.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public async Task The_servers_pools_share_the_databases_connections_unless_one_is_given(int servers)
    {
        string schema = "p" + Guid.NewGuid().ToString("N")[..16];
        await using var admin = Npgsql.NpgsqlDataSource.Create(TestServer.Postgres);
        await using Npgsql.NpgsqlCommand ask = admin.CreateCommand("SELECT current_setting('max_connections')::int - current_setting('superuser_reserved_connections')::int");
        // The connections open to ordinary roles. A cluster with max_connections 300 and 3
        // reserved for superusers gives 297.
        int budget = (int)(await ask.ExecuteScalarAsync())!;
        try
        {
            await using var engine = new PostgresStorageEngine(TestServer.Postgres, schema, servers);
            // The pool size follows from the database's own limit, so it is looked at only after
            // the engine has been opened.
            await engine.OpenAsync();
            // All servers together use at least 80 percent of the budget and leave at least 5
            // connections. With 297 that is 237 to 292, so each of three servers may have 79 to
            // 97.
            Assert.InRange(engine.PoolSize * servers, budget * 8 / 10, budget - 5);

            // What is reserved for others stays free.
            await using var leaving = new PostgresStorageEngine(TestServer.Postgres, schema, servers, reserved: budget / 2);
            await leaving.OpenAsync();
            // The lower bound allows for whole-number division among the servers. With 297 and 148
            // reserved, 149 are left; three servers get 49 each, 147 in all, which lies between
            // 146 and 149.
            Assert.InRange(leaving.PoolSize * servers, budget - budget / 2 - servers, budget - budget / 2);

            // A size given in the connection string is taken as it is: neither divided by the
            // number of servers nor fitted to the budget.
            await using var given = new PostgresStorageEngine(TestServer.Postgres + ";Maximum Pool Size=7", schema, servers);
            await given.OpenAsync();
            Assert.Equal(7, given.PoolSize);
        }
        finally
        {
            await using Npgsql.NpgsqlCommand drop = admin.CreateCommand($"DROP SCHEMA \"{schema}\" CASCADE");
            await drop.ExecuteNonQueryAsync();
        }
    }

    /// <summary>The tables a server of <paramref name="version"/> laid out, with a user, two accounts and a receipt of each.</summary>
    private static string OldLayout(string schema, int version, DateTime first, DateTime second)
    {
        // A raw string with a single $ reads braces as a hole, so an empty JSON object has to come
        // in through a constant.
        const string Empty = "{}";
        // The bodies are written with the server's own serializer, so the upgraded engine can read
        // them. They go between single quotes in the SQL, so no value here may contain an
        // apostrophe.
        string Account(string user) => CloudJson.Serialize(new Dictionary<string, object?> { ["userId"] = user, ["email"] = user + "@test.quorvi.local", ["passwordHash"] = "x" });
        // The parts both versions share. Document versions run from 1 to 7, with 2 and 3 left for
        // the receipts of version 2, and the sequence starts at 10 so that new commits come after
        // them. Account k2 is the only row here that names u2; in version 3 the receipts hold just
        // a hash, so their owner cannot be read from them directly.
        string common = $"""
            CREATE SCHEMA "{schema}";
            CREATE TABLE "{schema}".meta (key text PRIMARY KEY, value bigint NOT NULL);
            INSERT INTO "{schema}".meta VALUES ('schema_version', {version});
            CREATE SEQUENCE "{schema}".commit_sequence START 10;
            CREATE TABLE "{schema}".documents (collection text NOT NULL, id text NOT NULL, body text NOT NULL, version bigint NOT NULL,
                create_time bigint NOT NULL, update_time bigint NOT NULL, PRIMARY KEY (collection, id)) WITH (fillfactor = 80);
            CREATE INDEX documents_listing ON "{schema}".documents (collection, id COLLATE "C");
            CREATE TABLE "{schema}".rate_limits (key text PRIMARY KEY, window_start bigint NOT NULL, used integer NOT NULL);
            INSERT INTO "{schema}".documents VALUES
                ('users', 'u1', '{CloudJson.Serialize(new Dictionary<string, object?> { ["a"] = 1L })}', 1, {first.Ticks}, {first.Ticks}),
                ('users', 'u1b', '{Empty}', 4, {first.Ticks}, {first.Ticks}),
                ('users', 'u1_', '{Empty}', 5, {first.Ticks}, {first.Ticks}),
                ('__accounts__', 'k1', '{Account("u1")}', 6, {first.Ticks}, {first.Ticks}),
                ('__accounts__', 'k2', '{Account("u2")}', 7, {first.Ticks}, {first.Ticks});
            """;
        if (version == 2)
        {
            // The id u2-w-2-x has hyphens in the write's part too, so the account is found only by
            // cutting at the first hyphen.
            return common + $"""
                CREATE INDEX documents_receipts_created ON "{schema}".documents (create_time) WHERE collection = 'WriteReceipts';
                INSERT INTO "{schema}".documents VALUES
                    ('WriteReceipts', 'u1-w1', '{CloudJson.Serialize(new Dictionary<string, object?> { ["date"] = first })}', 2, {first.Ticks}, {first.Ticks}),
                    ('WriteReceipts', 'u2-w-2-x', '{CloudJson.Serialize(new Dictionary<string, object?> { ["date"] = second })}', 3, {second.Ticks}, {second.Ticks});
                """;
        }

        // As the receipts' days came: by the day of their commit time, their key the same hash as now.
        string Day(DateTime day) => $"""
            CREATE TABLE "{schema}"."receipts_{day:yyyyMMdd}" PARTITION OF "{schema}".receipts FOR VALUES FROM ({day.Date.Ticks}) TO ({day.Date.AddDays(1).Ticks});
            """;
        // A partition takes its lower bound in and leaves its upper bound out, so the two times
        // need a day each; two times on the same day would create one table twice. The keys come
        // from the current ReceiptKey, so old receipts are found only while that hash stays the
        // same. The body of expect_versions is empty because only its removal is checked.
        return common + $"""
            CREATE TABLE "{schema}".receipts (key uuid NOT NULL, created bigint NOT NULL) PARTITION BY RANGE (created);
            CREATE INDEX receipts_key ON "{schema}".receipts (key);
            {Day(first)}
            {Day(second)}
            CREATE FUNCTION "{schema}".add_receipt(k uuid, t bigint) RETURNS void LANGUAGE plpgsql AS $f$
            BEGIN
                IF EXISTS (SELECT 1 FROM "{schema}".receipts WHERE key = k) THEN
                    RAISE EXCEPTION 'the write receipt exists' USING ERRCODE = 'unique_violation';
                END IF;
                INSERT INTO "{schema}".receipts (key, created) VALUES (k, t);
            END
            $f$;
            CREATE FUNCTION "{schema}".expect_versions(cs text[], ids text[], vs bigint[]) RETURNS void LANGUAGE plpgsql AS $f$ BEGIN END $f$;
            INSERT INTO "{schema}".receipts VALUES ('{PostgresStorageEngine.ReceiptKey("u1-w1")}', {first.Ticks}), ('{PostgresStorageEngine.ReceiptKey("u2-w-2-x")}', {second.Ticks});
            """;
    }

    /// <summary>Version 2 kept the receipts among the documents; version 3 in days of their own, without their accounts.</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public async Task A_database_laid_out_by_an_earlier_version_is_upgraded_in_place(int version)
    {
        string schema = "r" + Guid.NewGuid().ToString("N")[..16];
        // One minute before midnight UTC, so that two minutes later it is the next day and the
        // receipts fall into two partitions.
        DateTime first = new(2026, 5, 3, 23, 59, 0, DateTimeKind.Utc);
        DateTime second = first.AddMinutes(2);
        await using var admin = Npgsql.NpgsqlDataSource.Create(TestServer.Postgres);
        // The old layout must be in place before an engine opens the schema, as opening is what
        // upgrades it.
        await using (Npgsql.NpgsqlCommand old = admin.CreateCommand(OldLayout(schema, version, first, second)))
        {
            await old.ExecuteNonQueryAsync();
        }

        try
        {
            await using var engine = new PostgresStorageEngine(TestServer.Postgres, schema);
            var store = new DocumentStore(engine);
            var user = new DocumentPath("users", "u1");
            // The first read opens the engine and with it runs the upgrade; the document must come
            // through unchanged.
            Assert.Equal(1L, (await store.GetAsync(user)).Fields["a"]);
            var receipt = new DocumentPath(Endpoints.DocumentEndpoints.ReceiptsCollection, "u1-w1");
            var other = new DocumentPath(Endpoints.DocumentEndpoints.ReceiptsCollection, "u2-w-2-x");
            // Version 3 stored only the hashed key and the commit time, so there the "date" of a
            // receipt can come only from its created column.
            Assert.Equal(first, (await store.GetAsync(receipt)).GetTimestamp("date"));
            Assert.Equal(second, (await store.GetAsync(other)).GetTimestamp("date"));

            // A write resent after the upgrade still meets its receipt and is not applied again.
            DocumentSnapshot read = await store.GetAsync(user);
            CloudException again = await Assert.ThrowsAnyAsync<CloudException>(() => store.CommitAsync(new CommitRequest(
                [DocumentWrite.Create(receipt, new Dictionary<string, object?> { ["date"] = FieldValue.ServerTimestamp }),
                    DocumentWrite.Update(user, new Dictionary<string, object?> { ["a"] = 2L })], [new ReadVersion(user, read.Version)])));
            Assert.Equal(ErrorKind.AlreadyExists, again.Kind);
            // The receipt and the update are one commit: when the receipt is refused, "a" keeps
            // its old value.
            Assert.Equal(1L, (await store.GetAsync(user)).Fields["a"]);

            // A new write with its receipt goes through.
            var next = new DocumentPath(Endpoints.DocumentEndpoints.ReceiptsCollection, "u1-w2");
            // The version read before the refused commit is still good, because that commit
            // changed nothing.
            await store.CommitAsync(new CommitRequest(
                [DocumentWrite.Create(next, new Dictionary<string, object?> { ["date"] = FieldValue.ServerTimestamp }),
                    DocumentWrite.Update(user, new Dictionary<string, object?> { ["a"] = 3L })], [new ReadVersion(user, read.Version)]));
            Assert.Equal(3L, (await store.GetAsync(user)).Fields["a"]);
            Assert.True((await store.GetAsync(next)).Exists);

            // Values go in by position as $1, $2 and so on. A schema name cannot be a parameter,
            // so the callers write it into the SQL text.
            async Task<long> CountAsync(string sql, params object[] values)
            {
                await using Npgsql.NpgsqlCommand command = admin.CreateCommand(sql);
                foreach (object value in values)
                {
                    command.Parameters.Add(new Npgsql.NpgsqlParameter { Value = value });
                }

                return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
            }

            Assert.Equal(0, await CountAsync($"SELECT count(*) FROM \"{schema}\".documents WHERE collection = 'WriteReceipts'"));
            // Two rows: u1-w1 from the old layout and u1-w2 written just now. Both must carry the
            // account, whichever way they came in.
            Assert.Equal(2, await CountAsync($"SELECT count(*) FROM \"{schema}\".receipts WHERE account = 'u1'"));
            Assert.Equal(1, await CountAsync($"SELECT count(*) FROM \"{schema}\".receipts WHERE account = 'u2'"));
            (Guid low, Guid high) = PostgresStorageEngine.ReceiptKeysOf("u1");
            // The keys of one account lie in one unbroken range, so its receipts can also be found
            // by key alone; the range for u1 must take in both.
            Assert.Equal(2, await CountAsync($"SELECT count(*) FROM \"{schema}\".receipts WHERE key BETWEEN $1 AND $2", low, high));
            Assert.Equal(0, await CountAsync("SELECT count(*) FROM pg_indexes WHERE schemaname = $1 AND indexname IN ('documents_receipts_created', 'documents_listing')", schema));
            // Joined to the namespace because pg_proc lists the functions of all schemas in the
            // database, those of tests running at the same time included.
            Assert.Equal(0, await CountAsync("SELECT count(*) FROM pg_proc p JOIN pg_namespace n ON n.oid = p.pronamespace WHERE n.nspname = $1 AND p.proname IN ('add_receipt', 'expect_versions')", schema));
            // Compared with the constant, so the test also holds the upgrade to the newest version
            // when one is added.
            Assert.Equal(PostgresMigrations.SchemaVersion, await CountAsync($"SELECT value FROM \"{schema}\".meta WHERE key = 'schema_version'"));

            // The listing, now from the primary key, still orders ids by code point.
            Assert.Equal(["u1", "u1_", "u1b"], (await engine.ListAsync("users", null, 10)).Select(d => d.Id));

            // The two receipts lie in two days; each goes when its own day has passed.
            Assert.Equal(1, await engine.DeleteWrittenBeforeAsync(Endpoints.DocumentEndpoints.ReceiptsCollection, first.Date.AddDays(1), 10));
            Assert.True((await store.GetAsync(other)).Exists);
            Assert.Equal(1, await engine.DeleteWrittenBeforeAsync(Endpoints.DocumentEndpoints.ReceiptsCollection, second.Date.AddDays(1), 10));
            Assert.False((await store.GetAsync(other)).Exists);
        }
        finally
        {
            await using Npgsql.NpgsqlCommand drop = admin.CreateCommand($"DROP SCHEMA \"{schema}\" CASCADE");
            await drop.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// PostgreSQL can keep an update heap-only if no indexed column changes and the page has room
    /// for the new row version. The test checks one condition for each: which columns are indexed,
    /// and the fill factor.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Updates_can_stay_heap_only_on_a_new_schema_and_on_one_laid_out_by_the_first_version(bool fromFirstVersion)
    {
        string schema = "h" + Guid.NewGuid().ToString("N")[..16];
        await using var admin = Npgsql.NpgsqlDataSource.Create(TestServer.Postgres);
        if (fromFirstVersion)
        {
            // This layout has no fill factor, an index on update_time, which changes with updates,
            // and receipts among the documents. The one receipt has no hyphen in its id and a time
            // of 5 ticks, which is 1 January of year 1, so cleaning up to 2 January takes it.
            await using Npgsql.NpgsqlCommand old = admin.CreateCommand($"""
                CREATE SCHEMA "{schema}";
                CREATE TABLE "{schema}".meta (key text PRIMARY KEY, value bigint NOT NULL);
                INSERT INTO "{schema}".meta VALUES ('schema_version', 1);
                CREATE SEQUENCE "{schema}".commit_sequence;
                CREATE TABLE "{schema}".documents (collection text NOT NULL, id text NOT NULL, body text NOT NULL, version bigint NOT NULL,
                    create_time bigint NOT NULL, update_time bigint NOT NULL, PRIMARY KEY (collection, id));
                CREATE INDEX documents_listing ON "{schema}".documents (collection, id COLLATE "C");
                CREATE INDEX documents_receipts_age ON "{schema}".documents (update_time) WHERE collection = 'WriteReceipts';
                CREATE TABLE "{schema}".rate_limits (key text PRIMARY KEY, window_start bigint NOT NULL, used integer NOT NULL);
                INSERT INTO "{schema}".documents VALUES ('WriteReceipts', 'r', '[]', 1, 5, 5);
                """);
            await old.ExecuteNonQueryAsync();
        }

        try
        {
            await using (var engine = new PostgresStorageEngine(TestServer.Postgres, schema))
            {
                // Opening creates the layout or upgrades the old one. A new schema holds no
                // receipts, so there the clean-up below must report 0.
                await engine.OpenAsync();
                // The old receipt moved to the receipts' days, and cleaning drops its day.
                Assert.Equal(fromFirstVersion ? 1 : 0, await engine.DeleteWrittenBeforeAsync(Endpoints.DocumentEndpoints.ReceiptsCollection, new DateTime(1, 1, 2), 10));
            }

            // Collects the key columns of all indexes on the table, the primary key's included.
            // DISTINCT folds columns that several indexes share, and the order makes the list
            // comparable.
            await using Npgsql.NpgsqlCommand indexed = admin.CreateCommand($"""
                SELECT DISTINCT a.attname FROM pg_index i JOIN pg_attribute a ON a.attrelid = i.indrelid AND a.attnum = ANY (i.indkey)
                WHERE i.indrelid = '"{schema}".documents'::regclass ORDER BY 1
                """);
            var columns = new List<string>();
            await using (Npgsql.NpgsqlDataReader reader = await indexed.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync())
                {
                    columns.Add(reader.GetString(0));
                }
            }

            // Only the columns that identify a document are left, and an update changes neither.
            // An index on update_time or version would show up here.
            Assert.Equal(["collection", "id"], columns);
            await using Npgsql.NpgsqlCommand options = admin.CreateCommand($"SELECT array_to_string(reloptions, ',') FROM pg_class WHERE oid = '\"{schema}\".documents'::regclass");
            // Accepts 10 to 99, so any value that leaves room on the page; 100 would not. Without
            // options the query gives a database null, which becomes an empty string and fails the
            // match.
            Assert.Matches("^fillfactor=[1-9][0-9]$", await options.ExecuteScalarAsync() as string ?? "");
        }
        finally
        {
            await using Npgsql.NpgsqlCommand drop = admin.CreateCommand($"DROP SCHEMA \"{schema}\" CASCADE");
            await drop.ExecuteNonQueryAsync();
        }
    }
}
