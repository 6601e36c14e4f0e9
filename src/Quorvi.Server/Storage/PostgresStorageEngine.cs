using Npgsql;
using NpgsqlTypes;
using Quorvi.Cloud;
using Quorvi.Cloud.Storage;
using Quorvi.Server.Security;

namespace Quorvi.Server.Storage;

/// <summary>
/// The storage engine on PostgreSQL, shared by any number of server processes. A commit runs
/// in one transaction that first takes a transaction-scoped advisory lock per document it
/// touches (in a fixed order, so commits never deadlock), then checks the expected versions
/// and writes. Versions come from one sequence, so a version is never handed out twice, even
/// across a delete and re-creation. Times are kept as .NET ticks to keep their full precision.
/// Every statement is parameterised; the schema name is a validated identifier from configuration.
/// Write receipts live in a table of their own, partitioned by day: 16 bytes of key and the commit
/// time per receipt, and old days dropped whole instead of deleted row by row.
/// </summary>
public sealed partial class PostgresStorageEngine : IStorageEngine, IRateLimitStore, IStorageCleanup
{
    private const int SchemaVersion = 3;

    private const string ReceiptsCollection = Endpoints.DocumentEndpoints.ReceiptsCollection;

    /// <summary>Room left in each page of the documents table for updated row versions.</summary>
    private const int Fillfactor = 80;

    /// <summary>Raised by expect_versions when a document is no longer at the version a plan was made from.</summary>
    private const string VersionsChanged = "QV001";

    /// <summary>At first a small pool from the connection string; from the first open on, one sized to this server's share.</summary>
    private NpgsqlDataSource dataSource;
    private readonly string connectionString;
    private readonly int servers;
    private readonly int? reserved;
    private bool sized;
    private readonly string schema;
    private readonly object openGate = new();
    private readonly RecentDocuments recent = new();
    private Task? opening;

    /// <param name="servers">
    /// How many server processes share the database. Unless the connection string sets Maximum Pool Size,
    /// each takes an equal share of the connections the database admits, less <paramref name="reserved"/> kept for others.
    /// </param>
    /// <param name="reserved">Connections left to others (operators, monitoring, other programs); null: a tenth, at least 5.</param>
    public PostgresStorageEngine(string connectionString, string schema = "quorvi", int servers = 1, int? reserved = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        ArgumentOutOfRangeException.ThrowIfLessThan(servers, 1);
        if (!System.Text.RegularExpressions.Regex.IsMatch(schema, "^[a-z_][a-z0-9_]{0,62}$"))
        {
            throw new ArgumentException("The schema must be a lower-case SQL identifier.", nameof(schema));
        }

        this.schema = schema;
        Documents = $"\"{schema}\".documents";
        Receipts = $"\"{schema}\".receipts";
        sql = new Statements(schema, Documents);
        this.connectionString = WithDefaults(connectionString);
        this.servers = servers;
        this.reserved = reserved;
        sized = Mentions(connectionString, "Maximum Pool Size", "Max Pool Size", "MaxPoolSize");
        dataSource = NpgsqlDataSource.Create(this.connectionString);
    }

    /// <summary>The most connections this server opens.</summary>
    public int PoolSize => new NpgsqlConnectionStringBuilder(dataSource.ConnectionString).MaxPoolSize;

    /// <summary>The pool for this server's share of the database's connections (asked once, at the first open).</summary>
    private async Task SizePoolAsync(CancellationToken cancellationToken)
    {
        if (sized)
        {
            return;
        }

        int budget;
        await using (NpgsqlCommand ask = dataSource.CreateCommand(
            "SELECT current_setting('max_connections')::int - current_setting('superuser_reserved_connections')::int"))
        {
            budget = (int)(await ask.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
        }

        NpgsqlDataSource small = dataSource;
        dataSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = PoolShare(budget, servers, reserved) }.ConnectionString);
        sized = true;
        await small.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>What is reserved (by default a tenth of the budget, at least 5) stays for others; the rest is split evenly.</summary>
    internal static int PoolShare(int budget, int servers, int? reserved = null) => Math.Max(2, (budget - (reserved ?? Math.Max(5, budget / 10))) / servers);

    private string Documents { get; }

    private string Receipts { get; }

    /// <summary>The statements of reads and commits, made once: each request would otherwise build and hash their texts again.</summary>
    private sealed class Statements(string schema, string documents)
    {
        public string Get { get; } = $"SELECT body, version, create_time, update_time FROM {documents} WHERE collection = $1 AND id = $2";

        /// <summary>The filter on the ids alone changes nothing here; a database spread by id needs it to reach only their shards.</summary>
        public string ReadKeys { get; } =
            $"SELECT d.collection, d.id, d.body, d.version, d.create_time, d.update_time FROM {documents} d JOIN unnest($1::text[], $2::text[]) AS k(c, i) ON d.collection = k.c AND d.id = k.i WHERE d.id = ANY ($2::text[])";

        public string ExpectVersions { get; } = $"SELECT \"{schema}\".expect_versions($1::text[], $2::text[], $3::bigint[])";

        public string NextVersion { get; } = $"SELECT nextval('\"{schema}\".commit_sequence')";

        public string Delete { get; } = $"DELETE FROM {documents} WHERE collection = $1 AND id = $2";

        /// <summary>The version as parameter $4, the time as $5.</summary>
        public string Write { get; } = WriteWith(documents, "$4", "$5");

        public string GetReceipt { get; } = $"SELECT created FROM \"{schema}\".receipts WHERE key = $1";

        public string ReadReceipts { get; } = $"SELECT key, created FROM \"{schema}\".receipts WHERE key = ANY ($1::uuid[])";

        /// <summary>The key as $1, the commit time as $2.</summary>
        public string AddReceipt { get; } = $"SELECT \"{schema}\".add_receipt($1, $2)";

        public string DeleteReceipt { get; } = $"DELETE FROM \"{schema}\".receipts WHERE key = $1";

        /// <summary>The version the batch's own nextval gave, the time as $4.</summary>
        public string WriteAtCurrentVersion { get; } = WriteWith(documents, $"currval('\"{schema}\".commit_sequence')", "$4");

        private static string WriteWith(string documents, string version, string time) => $"""
            INSERT INTO {documents} (collection, id, body, version, create_time, update_time)
            VALUES ($1, $2, $3, {version}, {time}, {time})
            ON CONFLICT (collection, id) DO UPDATE SET body = excluded.body, version = excluded.version, update_time = excluded.update_time
            """;
    }

    private readonly Statements sql;

    public Task OpenAsync(CancellationToken cancellationToken = default)
    {
        // Every call opens first: once open, that must cost no lock, or all requests queue on one.
        if (Volatile.Read(ref opening) is { IsCompletedSuccessfully: true })
        {
            return Task.CompletedTask;
        }

        lock (openGate)
        {
            if (opening is null || opening.IsFaulted || opening.IsCanceled)
            {
                opening = Guard(async () =>
                {
                    await SizePoolAsync(CancellationToken.None).ConfigureAwait(false);
                    await CreateSchemaAsync(CancellationToken.None).ConfigureAwait(false);
                }, "open");
            }

            return opening.WaitAsync(cancellationToken);
        }
    }

    public async Task<StoredDocument?> GetAsync(string collection, string id, CancellationToken cancellationToken = default)
    {
        await OpenAsync(cancellationToken).ConfigureAwait(false);
        if (collection == ReceiptsCollection)
        {
            return await Guard(async () =>
            {
                await using NpgsqlCommand command = dataSource.CreateCommand(sql.GetReceipt);
                command.Parameters.Add(new NpgsqlParameter { Value = ReceiptKey(id) });
                return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is long created ? Receipt(id, created) : null;
            }, "read").ConfigureAwait(false);
        }

        return await Guard(async () =>
        {
            await using NpgsqlCommand command = dataSource.CreateCommand(sql.Get);
            command.Parameters.Add(new NpgsqlParameter { Value = collection });
            command.Parameters.Add(new NpgsqlParameter { Value = id });
            await using NpgsqlDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                return null;
            }

            var found = new StoredDocument(collection, id, reader.GetString(0), reader.GetInt64(1), Time(reader.GetInt64(2)), Time(reader.GetInt64(3)));
            recent.Remember(found);
            return found;
        }, "read").ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<StoredDocument>> ListAsync(string collection, string? afterId, int limit, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        if (collection == ReceiptsCollection)
        {
            throw new CloudException(ErrorKind.InvalidArgument, "Write receipts are kept by a key that cannot be listed.");
        }

        await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await Guard(async () =>
        {
            // COLLATE "C" orders ids by code point, as the SQLite engine does.
            await using NpgsqlCommand command = dataSource.CreateCommand(
                $"SELECT id, body, version, create_time, update_time FROM {Documents} WHERE collection = $1 AND id > $2 COLLATE \"C\" ORDER BY id COLLATE \"C\" LIMIT $3");
            command.Parameters.Add(new NpgsqlParameter { Value = collection });
            command.Parameters.Add(new NpgsqlParameter { Value = afterId ?? "" });
            command.Parameters.Add(new NpgsqlParameter { Value = limit });
            var result = new List<StoredDocument>();
            await using NpgsqlDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                result.Add(new StoredDocument(collection, reader.GetString(0), reader.GetString(1), reader.GetInt64(2), Time(reader.GetInt64(3)), Time(reader.GetInt64(4))));
            }

            return (IReadOnlyList<StoredDocument>)result;
        }, "read").ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<long>> CommitAsync(IReadOnlyList<DocumentKey> keys, Func<IReadOnlyList<StoredDocument?>, IReadOnlyList<StorageWrite>> plan,
        DateTime commitTime, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(plan);
        await OpenAsync(cancellationToken).ConfigureAwait(false);
        long ticks = commitTime.ToUniversalTime().Ticks;
        try
        {
            return await Guard(async () =>
            {
                await using NpgsqlConnection connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
                string[] collections = keys.Select(k => k.Collection).ToArray();
                string[] ids = keys.Select(k => k.Id).ToArray();
                try
                {
                    return await CommitInOneAsync(connection, keys, collections, ids, plan, ticks, cancellationToken).ConfigureAwait(false)
                        ?? await CommitInTwoAsync(connection, keys, collections, ids, plan, ticks, cancellationToken).ConfigureAwait(false);
                }
                catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.CheckViolation)
                {
                    // The first receipt of a day the clean-up has not prepared (it prepares today's and tomorrow's).
                    await AddReceiptDaysAsync(connection, commitTime, commitTime, cancellationToken).ConfigureAwait(false);
                    return await CommitInTwoAsync(connection, keys, collections, ids, plan, ticks, cancellationToken).ConfigureAwait(false);
                }
            }, "commit").ConfigureAwait(false);
        }
        catch
        {
            // The outcome may be unknown (a lost connection after COMMIT was sent): what this server remembers may be old.
            foreach (DocumentKey key in keys)
            {
                recent.Forget(key);
            }

            throw;
        }
    }

    /// <summary>
    /// The commit in one round trip, when the plan can be made from documents this server has seen
    /// (a device reads its document, then commits against what it read; documents not seen are taken
    /// as missing). The batch checks, under the locks, that every document is still at the version the
    /// plan was made from, and fails as a whole when one is not. A version is never given out twice, so
    /// a document at that version is the one the plan saw. Null when that could not be done: then
    /// nothing was written and the commit goes the longer way.
    /// </summary>
    private async Task<IReadOnlyList<long>?> CommitInOneAsync(NpgsqlConnection connection, IReadOnlyList<DocumentKey> keys, string[] collections, string[] ids,
        Func<IReadOnlyList<StoredDocument?>, IReadOnlyList<StorageWrite>> plan, long ticks, CancellationToken cancellationToken)
    {
        var seen = new StoredDocument?[keys.Count];
        var seenVersions = new long[keys.Count];
        bool any = false;
        for (int i = 0; i < keys.Count; i++)
        {
            seen[i] = recent.Find(keys[i]);
            seenVersions[i] = seen[i]?.Version ?? 0;
            any |= seen[i] is not null;
        }

        if (!any)
        {
            return null;
        }

        IReadOnlyList<StorageWrite> writes;
        try
        {
            writes = StorageWriteRules.Plan(keys, seen, plan);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Judged against what may be old: the longer way runs the plan again on the stored documents.
            return null;
        }

        bool inTransaction = false;
        try
        {
            long sequence;
            await using (NpgsqlBatch batch = new(connection))
            {
                batch.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN ISOLATION LEVEL READ COMMITTED"));
                batch.BatchCommands.Add(LockCommand(collections, ids));
                batch.BatchCommands.Add(Command(sql.ExpectVersions,
                    TextArray(collections), TextArray(ids), new NpgsqlParameter { Value = seenVersions, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint }));
                batch.BatchCommands.Add(new NpgsqlBatchCommand(sql.NextVersion));
                AddWrites(batch, writes, null, ticks);
                batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
                inTransaction = true;
                await using NpgsqlDataReader reader = await batch.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
                while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                {
                }

                await reader.NextResultAsync(cancellationToken).ConfigureAwait(false);
                await reader.NextResultAsync(cancellationToken).ConfigureAwait(false);
                await reader.ReadAsync(cancellationToken).ConfigureAwait(false);
                sequence = reader.GetInt64(0);

                // The writes and COMMIT: an error in any of them surfaces here.
                while (await reader.NextResultAsync(cancellationToken).ConfigureAwait(false))
                {
                }

                inTransaction = false;
            }

            return Applied(keys, seen, writes, sequence, ticks);
        }
        catch (PostgresException e) when (e.SqlState is VersionsChanged or PostgresErrorCodes.UniqueViolation)
        {
            await RollBackAsync(connection).ConfigureAwait(false);
            return null;
        }
        catch when (inTransaction)
        {
            await RollBackAsync(connection).ConfigureAwait(false);
            throw;
        }
    }

    private async Task<IReadOnlyList<long>> CommitInTwoAsync(NpgsqlConnection connection, IReadOnlyList<DocumentKey> keys, string[] collections, string[] ids,
        Func<IReadOnlyList<StoredDocument?>, IReadOnlyList<StorageWrite>> plan, long ticks, CancellationToken cancellationToken)
    {
        var current = new StoredDocument?[keys.Count];
        long sequence;

        // BEGIN and COMMIT travel inside the batches (an NpgsqlTransaction would cost another round trip
        // for its COMMIT), so every way out below ends the transaction itself.
        bool inTransaction = false;
        try
        {
            // The first: the locks, then the reads (each statement sees what was committed before it
            // started, so after the locks), then the commit's version.
            await using (NpgsqlBatch first = new(connection))
            {
                first.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN ISOLATION LEVEL READ COMMITTED"));
                first.BatchCommands.Add(LockCommand(collections, ids));
                first.BatchCommands.Add(Command(sql.ReadKeys, TextArray(collections), TextArray(ids)));
                // The receipts among the keys, by their key in the receipts' table.
                Dictionary<Guid, int> receiptAt = keys.Index().Where(k => k.Item.Collection == ReceiptsCollection).ToDictionary(k => ReceiptKey(k.Item.Id), k => k.Index);
                Guid[] receipts = [.. receiptAt.Keys];
                if (receipts.Length > 0)
                {
                    first.BatchCommands.Add(Command(sql.ReadReceipts, new NpgsqlParameter { Value = receipts, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Uuid }));
                }

                first.BatchCommands.Add(new NpgsqlBatchCommand(sql.NextVersion));
                inTransaction = true;
                // Result sets come only from the statements that return rows: the locks, the reads, the version.
                await using NpgsqlDataReader reader = await first.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
                while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                {
                }

                await reader.NextResultAsync(cancellationToken).ConfigureAwait(false);
                while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                {
                    var found = new StoredDocument(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), Time(reader.GetInt64(4)), Time(reader.GetInt64(5)));
                    current[StorageWriteRules.IndexOf(keys, found.Collection, found.Id)] = found;
                }

                if (receipts.Length > 0)
                {
                    await reader.NextResultAsync(cancellationToken).ConfigureAwait(false);
                    while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                    {
                        int at = receiptAt[reader.GetGuid(0)];
                        current[at] = Receipt(keys[at].Id, reader.GetInt64(1));
                    }
                }

                await reader.NextResultAsync(cancellationToken).ConfigureAwait(false);
                await reader.ReadAsync(cancellationToken).ConfigureAwait(false);
                sequence = reader.GetInt64(0);
            }

            IReadOnlyList<StorageWrite> writes = StorageWriteRules.Plan(keys, current, plan);

            // The second: the writes and COMMIT. A failing write makes the server skip the rest of the batch, COMMIT included.
            await using (NpgsqlBatch apply = new(connection))
            {
                AddWrites(apply, writes, sequence, ticks);
                apply.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
                await apply.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
                inTransaction = false;
            }

            return Applied(keys, current, writes, sequence, ticks);
        }
        catch when (inTransaction)
        {
            await RollBackAsync(connection).ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>A lock per document, taken in key order: two commits touching the same documents queue, never deadlock; every writer takes them.</summary>
    private static NpgsqlBatchCommand LockCommand(string[] collections, string[] ids) => Command(
        "SELECT pg_advisory_xact_lock(hashtext(c), hashtext(i)) FROM unnest($1::text[], $2::text[]) AS d(c, i) ORDER BY hashtext(c), hashtext(i)",
        TextArray(collections), TextArray(ids));

    /// <summary>The writes' statements, with the version <paramref name="sequence"/>, or when null the one the batch's nextval gave.</summary>
    private void AddWrites(NpgsqlBatch batch, IReadOnlyList<StorageWrite> writes, long? sequence, long ticks)
    {
        foreach (StorageWrite write in writes)
        {
            if (write.Collection == ReceiptsCollection)
            {
                AddReceiptWrite(batch, write, ticks);
                continue;
            }

            switch (write.Kind)
            {
                case StorageWriteKind.Delete:
                    batch.BatchCommands.Add(Command(sql.Delete, write.Collection, write.Id));
                    break;
                case StorageWriteKind.Insert or StorageWriteKind.Update or StorageWriteKind.Upsert:
                    batch.BatchCommands.Add(sequence is long v
                        ? Command(sql.Write, write.Collection, write.Id, write.Body!, v, ticks)
                        : Command(sql.WriteAtCurrentVersion, write.Collection, write.Id, write.Body!, ticks));
                    break;
            }
        }
    }

    /// <summary>
    /// A receipt is created (never twice: add_receipt looks in every day's partition, under the commit's
    /// lock on the receipt's key, as no unique index can span partitions) or deleted, never rewritten.
    /// </summary>
    private void AddReceiptWrite(NpgsqlBatch batch, StorageWrite write, long ticks)
    {
        Guid key = ReceiptKey(write.Id);
        switch (write.Kind)
        {
            case StorageWriteKind.Insert:
                batch.BatchCommands.Add(Command(sql.AddReceipt, key, ticks));
                break;
            case StorageWriteKind.Delete:
                batch.BatchCommands.Add(Command(sql.DeleteReceipt, key));
                break;
            case StorageWriteKind.Update or StorageWriteKind.Upsert:
                throw new CloudException(ErrorKind.InvalidArgument, "A write receipt is created once and never rewritten.");
        }
    }

    /// <summary>A receipt as a document: its one field is the time of the commit it stands for.</summary>
    private static StoredDocument Receipt(string id, long created) =>
        new(ReceiptsCollection, id, CloudJson.Serialize(new Dictionary<string, object?> { ["date"] = Time(created) }), 1, Time(created), Time(created));

    /// <summary>
    /// A receipt's key: 8 bytes of the SHA-256 of its id's part before the first dash (the account)
    /// and 8 of the rest (the write id), so an account's receipts lie in one key range. The upgrade's
    /// receipt_key function computes the same in SQL.
    /// </summary>
    internal static Guid ReceiptKey(string id)
    {
        int dash = id.IndexOf('-', StringComparison.Ordinal);
        Span<byte> key = stackalloc byte[16];
        Span<byte> hash = stackalloc byte[32];
        System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(dash < 0 ? id : id[..dash]), hash);
        hash[..8].CopyTo(key);
        System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(dash < 0 ? id : id[(dash + 1)..]), hash);
        hash[..8].CopyTo(key[8..]);
        return new Guid(key, bigEndian: true);
    }

    /// <summary>The lowest and highest receipt keys of an account.</summary>
    internal static (Guid Low, Guid High) ReceiptKeysOf(string userId)
    {
        Span<byte> low = stackalloc byte[16];
        System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(userId)).AsSpan(0, 8).CopyTo(low);
        Span<byte> high = stackalloc byte[16];
        low[..8].CopyTo(high);
        high[8..].Fill(0xFF);
        return (new Guid(low, bigEndian: true), new Guid(high, bigEndian: true));
    }

    /// <summary>
    /// The versions a commit gave its writes. What it wrote over is remembered for the next commit's plan;
    /// what it created (write receipts among them, never written again) is left to the next read.
    /// </summary>
    private long[] Applied(IReadOnlyList<DocumentKey> keys, StoredDocument?[] before, IReadOnlyList<StorageWrite> writes, long sequence, long ticks)
    {
        var versions = new long[writes.Count];
        for (int i = 0; i < writes.Count; i++)
        {
            StorageWrite write = writes[i];
            if (write.Kind == StorageWriteKind.Delete)
            {
                recent.Forget(write.Key);
            }
            else if (write.Kind != StorageWriteKind.Verify)
            {
                versions[i] = sequence;
                if (before[StorageWriteRules.IndexOf(keys, write.Collection, write.Id)] is { } old)
                {
                    recent.Remember(new StoredDocument(write.Collection, write.Id, write.Body!, sequence, old.CreateTime, Time(ticks)));
                }
            }
        }

        return versions;
    }

    public ValueTask DisposeAsync() => dataSource.DisposeAsync();

    /// <summary>Ends a transaction that failed or was given up, so the pooled connection goes back clean; a broken one is discarded anyway.</summary>
    private static async Task RollBackAsync(NpgsqlConnection connection)
    {
        if (connection.FullState.HasFlag(System.Data.ConnectionState.Broken) || connection.State != System.Data.ConnectionState.Open)
        {
            return;
        }

        try
        {
            await using NpgsqlCommand rollback = new("ROLLBACK", connection);
            await rollback.ExecuteNonQueryAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
        {
            // The connection is unusable; the pool drops it and the server ends the transaction.
        }
    }

    public async Task<int?> DeleteWrittenBeforeAsync(string collection, DateTime before, int limit, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await Guard(async () =>
        {
            await using NpgsqlConnection connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);

            // Transaction-scoped, so it can never outlive this batch on a pooled connection.
            await using (NpgsqlCommand gate = new("SELECT pg_try_advisory_xact_lock(hashtext('quorvi-cleanup'), hashtext($1))", connection, transaction))
            {
                gate.Parameters.Add(new NpgsqlParameter { Value = collection });
                if (await gate.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is not true)
                {
                    return (int?)null;
                }
            }

            int deleted;
            if (collection == ReceiptsCollection)
            {
                deleted = await DropReceiptDaysAsync(connection, transaction, before, cancellationToken).ConfigureAwait(false);
            }
            else
            {
                await using NpgsqlCommand delete = new($"""
                    DELETE FROM {Documents} WHERE collection = $3 AND id = ANY (ARRAY(
                        SELECT id FROM {Documents} WHERE collection = $3 AND update_time < $1 LIMIT $2))
                    """, connection, transaction);
                delete.Parameters.Add(new NpgsqlParameter { Value = before.ToUniversalTime().Ticks });
                delete.Parameters.Add(new NpgsqlParameter { Value = limit });
                delete.Parameters.Add(new NpgsqlParameter { Value = collection });
                deleted = await delete.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }

            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            return deleted;
        }, "delete old documents").ConfigureAwait(false);
    }

    /// <summary>
    /// Drops the receipts' days that ended by <paramref name="before"/>, whole: a receipt is kept at
    /// least until then and at most a day longer. Returns the receipts dropped (the planner's estimate
    /// for a large day, which a count would have to read through).
    /// </summary>
    private async Task<int> DropReceiptDaysAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, DateTime before, CancellationToken cancellationToken)
    {
        // Dropping a partition waits for the commits using the table; never long, and never queueing them behind it for long.
        await using (NpgsqlCommand wait = new("SET LOCAL lock_timeout = '2s'", connection, transaction))
        {
            await wait.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        var days = new List<(string Name, float Estimate)>();
        await using (NpgsqlCommand list = new($"""
            SELECT c.relname, c.reltuples FROM pg_inherits i JOIN pg_class c ON c.oid = i.inhrelid
            WHERE i.inhparent = '{Receipts}'::regclass ORDER BY c.relname
            """, connection, transaction))
        await using (NpgsqlDataReader reader = await list.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                string name = reader.GetString(0);
                if (ReceiptDay(name) is DateTime day && day.AddDays(1) <= before.ToUniversalTime())
                {
                    days.Add((name, reader.GetFloat(1)));
                }
            }
        }

        long dropped = 0;
        foreach ((string name, float estimate) in days)
        {
            if (estimate >= 100_000)
            {
                dropped += (long)estimate;
            }
            else
            {
                await using NpgsqlCommand count = new($"SELECT count(*) FROM \"{schema}\".\"{name}\"", connection, transaction);
                dropped += (long)(await count.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
            }

            await using NpgsqlCommand drop = new($"DROP TABLE \"{schema}\".\"{name}\"", connection, transaction);
            await drop.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        return (int)Math.Min(dropped, int.MaxValue);
    }

    /// <summary>Makes sure the receipts have a partition for every day from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public async Task AddReceiptDaysAsync(DateTime from, DateTime to, CancellationToken cancellationToken = default)
    {
        await OpenAsync(cancellationToken).ConfigureAwait(false);
        await Guard(async () =>
        {
            await using NpgsqlConnection connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            await AddReceiptDaysAsync(connection, from, to, cancellationToken).ConfigureAwait(false);
        }, "prepare the receipts' days").ConfigureAwait(false);
    }

    private async Task AddReceiptDaysAsync(NpgsqlConnection connection, DateTime from, DateTime to, CancellationToken cancellationToken)
    {
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await using (NpgsqlCommand gate = new("SELECT pg_advisory_xact_lock(hashtext('quorvi-receipt-days'), hashtext($1))", connection, transaction))
        {
            gate.Parameters.Add(new NpgsqlParameter { Value = schema });
            await gate.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        await AddReceiptDaysAsync(connection, transaction, from.ToUniversalTime().Date, to.ToUniversalTime().Date, cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    private async Task AddReceiptDaysAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, DateTime first, DateTime last, CancellationToken cancellationToken)
    {
        for (DateTime day = first; day <= last; day = day.AddDays(1))
        {
            await using NpgsqlCommand create = new($"""
                CREATE TABLE IF NOT EXISTS "{schema}"."{ReceiptDayName(day)}" PARTITION OF {Receipts}
                FOR VALUES FROM ({day.Ticks}) TO ({day.AddDays(1).Ticks})
                """, connection, transaction);
            await create.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    private static string ReceiptDayName(DateTime day) => "receipts_" + day.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);

    private static DateTime? ReceiptDay(string name) =>
        name.StartsWith("receipts_", StringComparison.Ordinal) && DateTime.TryParseExact(name.AsSpan("receipts_".Length), "yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out DateTime day) ? DateTime.SpecifyKind(day, DateTimeKind.Utc) : null;

    /// <summary>Removes counts of windows that ended before <paramref name="before"/>, at most <paramref name="limit"/>.</summary>
    public async Task<int> DeleteRateCountsBeforeAsync(DateTime before, int limit, CancellationToken cancellationToken = default)
    {
        await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await Guard(async () =>
        {
            await using NpgsqlCommand delete = dataSource.CreateCommand($"""
                DELETE FROM "{schema}".rate_limits WHERE key = ANY (ARRAY(
                    SELECT key FROM "{schema}".rate_limits WHERE window_start < $1 LIMIT $2))
                """);
            delete.Parameters.Add(new NpgsqlParameter { Value = before.ToUniversalTime().Ticks });
            delete.Parameters.Add(new NpgsqlParameter { Value = limit });
            return await delete.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }, "delete old rate counts").ConfigureAwait(false);
    }

    /// <summary>The counts of all servers in one table: one statement takes the permits or refuses, atomically.</summary>
    public async Task<bool> TryTakeAsync(string key, int permits, int limit, TimeSpan window, DateTime now, CancellationToken cancellationToken)
    {
        await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await Guard(async () =>
        {
            // A new window starts the count again; within a window the row changes only while it stays within the limit.
            await using NpgsqlCommand take = dataSource.CreateCommand($"""
                INSERT INTO "{schema}".rate_limits AS r (key, window_start, used) VALUES ($1, $2, $3)
                ON CONFLICT (key) DO UPDATE
                SET used = CASE WHEN r.window_start = excluded.window_start THEN r.used + excluded.used ELSE excluded.used END,
                    window_start = excluded.window_start
                WHERE r.window_start <> excluded.window_start OR r.used + excluded.used <= $4
                """);
            take.Parameters.Add(new NpgsqlParameter { Value = key });
            take.Parameters.Add(new NpgsqlParameter { Value = LocalRateLimitStore.WindowStart(now, window) });
            take.Parameters.Add(new NpgsqlParameter { Value = permits });
            take.Parameters.Add(new NpgsqlParameter { Value = limit });
            return await take.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 1;
        }, "count a request").ConfigureAwait(false);
    }

    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (object value in values)
        {
            command.Parameters.Add(value as NpgsqlParameter ?? new NpgsqlParameter { Value = value });
        }

        return command;
    }

    /// <summary>
    /// No reset on close (we leave no session state: only transaction-scoped locks, no SET, no temporary
    /// tables) and automatic preparation of the few statements we send, unless the operator chose otherwise.
    /// </summary>
    internal static string WithDefaults(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!Mentions(connectionString, "No Reset On Close", "NoResetOnClose"))
        {
            builder.NoResetOnClose = true;
        }

        if (!Mentions(connectionString, "Max Auto Prepare", "MaxAutoPrepare"))
        {
            builder.MaxAutoPrepare = 32;
        }

        return builder.ConnectionString;
    }

    private static bool Mentions(string connectionString, params string[] names) =>
        names.Any(n => connectionString.Contains(n, StringComparison.OrdinalIgnoreCase));

    private static NpgsqlParameter TextArray(string[] values) => new() { Value = values, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text };

    private async Task CreateSchemaAsync(CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);

        // Several server processes may start at once: one creates the schema, the others wait for it.
        await using (NpgsqlCommand gate = new("SELECT pg_advisory_xact_lock(hashtext('quorvi-schema'), hashtext($1))", connection, transaction))
        {
            gate.Parameters.Add(new NpgsqlParameter { Value = schema });
            await gate.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        await using (NpgsqlCommand create = new($"""
            CREATE SCHEMA IF NOT EXISTS "{schema}";
            CREATE TABLE IF NOT EXISTS "{schema}".meta (key text PRIMARY KEY, value bigint NOT NULL);
            CREATE SEQUENCE IF NOT EXISTS "{schema}".commit_sequence;
            CREATE TABLE IF NOT EXISTS {Documents} (
                collection  text   NOT NULL,
                id          text   NOT NULL,
                body        text   NOT NULL,
                version     bigint NOT NULL,
                create_time bigint NOT NULL,
                update_time bigint NOT NULL,
                PRIMARY KEY (collection, id)
            );
            CREATE INDEX IF NOT EXISTS documents_listing ON {Documents} (collection, id COLLATE "C");
            CREATE TABLE IF NOT EXISTS "{schema}".rate_limits (key text PRIMARY KEY, window_start bigint NOT NULL, used integer NOT NULL);
            CREATE TABLE IF NOT EXISTS {Receipts} (key uuid NOT NULL, created bigint NOT NULL) PARTITION BY RANGE (created);
            CREATE INDEX IF NOT EXISTS receipts_key ON {Receipts} (key);
            CREATE OR REPLACE FUNCTION "{schema}".add_receipt(k uuid, t bigint) RETURNS void LANGUAGE plpgsql AS $f$
            BEGIN
                IF EXISTS (SELECT 1 FROM {Receipts} WHERE key = k) THEN
                    RAISE EXCEPTION 'the write receipt exists' USING ERRCODE = 'unique_violation';
                END IF;
                INSERT INTO {Receipts} (key, created) VALUES (k, t);
            END
            $f$;
            CREATE OR REPLACE FUNCTION "{schema}".expect_versions(cs text[], ids text[], vs bigint[]) RETURNS void LANGUAGE plpgsql AS $f$
            BEGIN
                IF EXISTS (SELECT 1 FROM unnest(cs, ids, vs) AS k(c, i, v)
                           LEFT JOIN (SELECT collection, id, version FROM {Documents} WHERE id = ANY (ids)) d ON d.collection = k.c AND d.id = k.i
                           WHERE coalesce(d.version, 0) <> k.v) THEN
                    RAISE EXCEPTION 'a document changed since the commit was planned' USING ERRCODE = '{VersionsChanged}';
                END IF;
            END
            $f$;
            """, connection, transaction))
        {
            await create.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        long version;
        await using (NpgsqlCommand read = new($"SELECT value FROM \"{schema}\".meta WHERE key = 'schema_version'", connection, transaction))
        {
            version = await read.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is long v ? v : 0;
        }

        if (version > SchemaVersion)
        {
            throw new CloudException(ErrorKind.Unavailable, $"The PostgreSQL schema \"{schema}\" has version {version}, newer than this server's {SchemaVersion}.");
        }

        // Every add rewrites a user document: no index may name a column an update changes, and pages keep room
        // for the new row version, so updates stay HOT (no new index entries, dead versions pruned in the page).
        // Version 1 indexed receipts' age by update_time, which made every update of every document a full one.
        if (version < 2)
        {
            await using NpgsqlCommand upgrade = new($"""
                DROP INDEX IF EXISTS "{schema}".documents_receipts_age;
                ALTER TABLE {Documents} SET (fillfactor = {Fillfactor});
                """, connection, transaction);
            await upgrade.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        // Versions 1 and 2 kept receipts as documents (about 540 bytes each with their index entries,
        // deleted row by row): they move to the receipts' table, keyed as ReceiptKey does.
        if (version < 3)
        {
            await MoveReceiptsAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
        }

        // Today's and tomorrow's receipts by this machine's clock; the clean-up keeps preparing them after.
        DateTime today = DateTime.UtcNow.Date;
        await AddReceiptDaysAsync(connection, transaction, today, today.AddDays(1), cancellationToken).ConfigureAwait(false);

        await using (NpgsqlCommand mark = new($"INSERT INTO \"{schema}\".meta (key, value) VALUES ('schema_version', $1) ON CONFLICT (key) DO UPDATE SET value = excluded.value", connection, transaction))
        {
            mark.Parameters.Add(new NpgsqlParameter { Value = (long)SchemaVersion });
            await mark.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    private async Task MoveReceiptsAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, CancellationToken cancellationToken)
    {
        var days = new List<DateTime>();
        await using (NpgsqlCommand list = new($"SELECT DISTINCT create_time / {TimeSpan.TicksPerDay} FROM {Documents} WHERE collection = $1", connection, transaction))
        {
            list.Parameters.Add(new NpgsqlParameter { Value = ReceiptsCollection });
            await using NpgsqlDataReader reader = await list.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                days.Add(Time(reader.GetInt64(0) * TimeSpan.TicksPerDay));
            }
        }

        foreach (DateTime day in days)
        {
            await AddReceiptDaysAsync(connection, transaction, day, day, cancellationToken).ConfigureAwait(false);
        }

        await using NpgsqlCommand move = new($"""
            CREATE OR REPLACE FUNCTION "{schema}".receipt_key(id text) RETURNS uuid LANGUAGE sql IMMUTABLE AS $f$
                SELECT encode(substr(sha256(convert_to(split_part(id, '-', 1), 'UTF8')), 1, 8)
                    || substr(sha256(convert_to(substr(id, strpos(id, '-') + 1), 'UTF8')), 1, 8), 'hex')::uuid
            $f$;
            INSERT INTO {Receipts} (key, created) SELECT "{schema}".receipt_key(id), create_time FROM {Documents} WHERE collection = '{ReceiptsCollection}';
            DELETE FROM {Documents} WHERE collection = '{ReceiptsCollection}';
            DROP INDEX IF EXISTS "{schema}".documents_receipts_created;
            DROP FUNCTION "{schema}".receipt_key(text);
            """, connection, transaction);
        await move.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    private static DateTime Time(long ticks) => new(ticks, DateTimeKind.Utc);

    private static async Task<T> Guard<T>(Func<Task<T>> work, string what)
    {
        try
        {
            return await work().ConfigureAwait(false);
        }
        catch (PostgresException e) when (e.SqlState.StartsWith("22", StringComparison.Ordinal))
        {
            // A data exception (such as a NUL character in a text) is the request's fault, not an outage.
            throw new CloudException(ErrorKind.InvalidArgument, "The database cannot hold this text: " + e.MessageText, e);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException && e is not CloudException)
        {
            throw new CloudException(ErrorKind.Unavailable, $"PostgreSQL could not {what}: {e.Message}", e);
        }
    }

    private static async Task Guard(Func<Task> work, string what) =>
        await Guard(async () =>
        {
            await work().ConfigureAwait(false);
            return true;
        }, what).ConfigureAwait(false);
}
