using Npgsql;
using NpgsqlTypes;
using Quorvi.Cloud;
using Quorvi.Cloud.Storage;
using static Quorvi.Server.Storage.PostgresDatabase;

namespace Quorvi.Server.Storage;

/// <summary>
/// The storage engine on PostgreSQL, shared by any number of server processes. A commit runs
/// in one transaction that first takes a transaction-scoped advisory lock per document it
/// touches (in a fixed order, so commits never deadlock), then checks the expected versions
/// and writes. Versions come from one sequence, so a version is never handed out twice, even
/// across a delete and re-creation. Times are kept as .NET ticks to keep their full precision.
/// Every statement is parameterised; the schema name is a validated identifier from configuration.
/// Write receipts live in a table of their own, partitioned by day (<see cref="PostgresReceiptDays"/>):
/// the account, 16 bytes of key and the commit time per receipt.
/// </summary>
public sealed partial class PostgresStorageEngine : IStorageEngine, IStorageCleanup
{
    private const string ReceiptsCollection = Endpoints.DocumentEndpoints.ReceiptsCollection;

    private readonly RecentDocuments recent = new();

    /// <summary>
    /// How long an account record this server read is answered without asking again (zero: always asked).
    /// Every request's session is checked against its account's record: that read was two of an add's four
    /// statements. A change made through this server is seen at once; one made by another server or in the
    /// database directly, only within this time, so a removed account keeps working that long elsewhere.
    /// </summary>
    private readonly TimeSpan accountRecordsFor;

    /// <param name="servers">
    /// How many server processes share the database. Unless the connection string sets Maximum Pool Size,
    /// each takes an equal share of the connections the database admits, less <paramref name="reserved"/> kept for others.
    /// </param>
    /// <param name="reserved">Connections left to others (operators, monitoring, other programs); null: a tenth, at least 5.</param>
    public PostgresStorageEngine(string connectionString, string schema = "quorvi", int servers = 1, int? reserved = null, TimeSpan accountRecordsFor = default)
    {
        this.accountRecordsFor = accountRecordsFor;
        Database = new PostgresDatabase(connectionString, schema, servers, reserved);
        ReceiptDays = new PostgresReceiptDays(Database);
        Documents = Database.Name("documents");
        sql = new Statements(schema, Documents);
    }

    /// <summary>The schema and the pool, which the rate counts share.</summary>
    public PostgresDatabase Database { get; }

    public PostgresReceiptDays ReceiptDays { get; }

    /// <summary>The most connections this server opens.</summary>
    public int PoolSize => Database.PoolSize;

    private string Documents { get; }

    /// <summary>The statements of reads and commits, made once: each request would otherwise build and hash their texts again.</summary>
    private sealed class Statements(string schema, string documents)
    {
        public string Get { get; } = $"SELECT body, version, create_time, update_time FROM {documents} WHERE collection = $1 AND id = $2";

        /// <summary>The filter on the ids alone changes nothing here; a database spread by id needs it to reach only their shards.</summary>
        public string ReadKeys { get; } =
            $"SELECT d.collection, d.id, d.body, d.version, d.create_time, d.update_time FROM {documents} d JOIN unnest($1::text[], $2::text[]) AS k(c, i) ON d.collection = k.c AND d.id = k.i WHERE d.id = ANY ($2::text[])";

        /// <summary>The locks, the versions' and receipts' check, the commit's version: see <see cref="PostgresMigrations"/>.</summary>
        public string BeginCommit { get; } = $"SELECT \"{schema}\".begin_commit($1::text[], $2::text[], $3::bigint[], $4::text[], $5::uuid[])";

        public string NextVersion { get; } = $"SELECT nextval('\"{schema}\".commit_sequence')";

        public string Delete { get; } = $"DELETE FROM {documents} WHERE collection = $1 AND id = $2";

        /// <summary>The version as parameter $4, the time as $5.</summary>
        public string Write { get; } = WriteWith(documents, "$4", "$5");

        public string GetReceipt { get; } = $"SELECT created FROM \"{schema}\".receipts WHERE account = $1 AND key = $2";

        public string ReadReceipts { get; } = $"SELECT key, created FROM \"{schema}\".receipts WHERE account = ANY ($1::text[]) AND key = ANY ($2::uuid[])";

        /// <summary>The account as $1, the key as $2, the commit time as $3; that none exists was checked under the commit's locks.</summary>
        public string AddReceipt { get; } = $"INSERT INTO \"{schema}\".receipts (account, key, created) VALUES ($1, $2, $3)";

        public string DeleteReceipt { get; } = $"DELETE FROM \"{schema}\".receipts WHERE account = $1 AND key = $2";

        /// <summary>The version the batch's begin_commit gave, the time as $4.</summary>
        public string WriteAtCurrentVersion { get; } = WriteWith(documents, $"currval('\"{schema}\".commit_sequence')", "$4");

        private static string WriteWith(string documents, string version, string time) => $"""
            INSERT INTO {documents} (collection, id, body, version, create_time, update_time)
            VALUES ($1, $2, $3, {version}, {time}, {time})
            ON CONFLICT (collection, id) DO UPDATE SET body = excluded.body, version = excluded.version, update_time = excluded.update_time
            """;
    }

    private readonly Statements sql;

    public Task OpenAsync(CancellationToken cancellationToken = default) => Database.OpenAsync(cancellationToken);

    public async Task<StoredDocument?> GetAsync(string collection, string id, CancellationToken cancellationToken = default)
    {
        await OpenAsync(cancellationToken).ConfigureAwait(false);
        if (collection == ReceiptsCollection)
        {
            return await Guard(async () =>
            {
                await using NpgsqlCommand command = Database.DataSource.CreateCommand(sql.GetReceipt);
                command.Parameters.Add(new NpgsqlParameter { Value = ReceiptAccount(id) });
                command.Parameters.Add(new NpgsqlParameter { Value = ReceiptKey(id) });
                return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is long created ? Receipt(id, created) : null;
            }, "read").ConfigureAwait(false);
        }

        if (accountRecordsFor > TimeSpan.Zero && collection == AccountService.AccountsCollection && recent.FindSeenWithin(new DocumentKey(collection, id), accountRecordsFor) is { } account)
        {
            return account;
        }

        return await Guard(async () =>
        {
            await using NpgsqlCommand command = Database.DataSource.CreateCommand(sql.Get);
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
            await using NpgsqlCommand command = Database.DataSource.CreateCommand(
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
                await using NpgsqlConnection connection = await Database.DataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
                var on = new CommitKeys(keys);
                try
                {
                    return await CommitInOneAsync(connection, on, plan, ticks, cancellationToken).ConfigureAwait(false)
                        ?? await CommitInTwoAsync(connection, on, plan, ticks, cancellationToken).ConfigureAwait(false);
                }
                catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.CheckViolation)
                {
                    // The first receipt of a day the clean-up has not prepared (it prepares today's and tomorrow's).
                    await ReceiptDays.CreateAsync(connection, commitTime, commitTime, cancellationToken).ConfigureAwait(false);
                    return await CommitInTwoAsync(connection, on, plan, ticks, cancellationToken).ConfigureAwait(false);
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

    /// <summary>A commit's keys as the statements take them: every key for the locks, the receipts among them by account and key.</summary>
    private sealed class CommitKeys
    {
        public CommitKeys(IReadOnlyList<DocumentKey> keys)
        {
            Keys = keys;
            Collections = new string[keys.Count];
            Ids = new string[keys.Count];
            var accounts = new List<string>();
            var receipts = new List<Guid>();
            ReceiptAt = [];
            for (int i = 0; i < keys.Count; i++)
            {
                (Collections[i], Ids[i]) = (keys[i].Collection, keys[i].Id);
                if (keys[i].Collection == ReceiptsCollection)
                {
                    Guid key = ReceiptKey(keys[i].Id);
                    accounts.Add(ReceiptAccount(keys[i].Id));
                    receipts.Add(key);
                    ReceiptAt[key] = i;
                }
            }

            Accounts = [.. accounts];
            Receipts = [.. receipts];
        }

        public IReadOnlyList<DocumentKey> Keys { get; }

        public string[] Collections { get; }

        public string[] Ids { get; }

        public string[] Accounts { get; }

        public Guid[] Receipts { get; }

        public Dictionary<Guid, int> ReceiptAt { get; }
    }

    /// <summary>
    /// The commit in one round trip, when the plan can be made from documents this server has seen
    /// (a device reads its document, then commits against what it read; documents not seen are taken
    /// as missing). The batch checks, under the locks, that every document is still at the version the
    /// plan was made from and that no receipt exists yet, and fails as a whole when not. A version is
    /// never given out twice, so a document at that version is the one the plan saw. Null when that
    /// could not be done: then nothing was written and the commit goes the longer way.
    /// </summary>
    private async Task<IReadOnlyList<long>?> CommitInOneAsync(NpgsqlConnection connection, CommitKeys on,
        Func<IReadOnlyList<StoredDocument?>, IReadOnlyList<StorageWrite>> plan, long ticks, CancellationToken cancellationToken)
    {
        IReadOnlyList<DocumentKey> keys = on.Keys;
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

        try
        {
            // No BEGIN and COMMIT: the statements of one batch run in one transaction of their own, which
            // a failing statement rolls back whole (the server skips the rest of the batch).
            long sequence;
            await using (NpgsqlBatch batch = new(connection))
            {
                batch.BatchCommands.Add(Command(sql.BeginCommit, TextArray(on.Collections), TextArray(on.Ids),
                    new NpgsqlParameter { Value = seenVersions, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint },
                    TextArray(on.Accounts), new NpgsqlParameter { Value = on.Receipts, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Uuid }));
                AddWrites(batch, writes, null, ticks);
                await using NpgsqlDataReader reader = await batch.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
                await reader.ReadAsync(cancellationToken).ConfigureAwait(false);
                sequence = reader.GetInt64(0);

                // The writes: an error in any of them surfaces here.
                while (await reader.NextResultAsync(cancellationToken).ConfigureAwait(false))
                {
                }
            }

            return Applied(keys, seen, writes, sequence, ticks);
        }
        catch (PostgresException e) when (e.SqlState is PostgresMigrations.VersionsChanged or PostgresErrorCodes.UniqueViolation)
        {
            return null;
        }
    }

    private async Task<IReadOnlyList<long>> CommitInTwoAsync(NpgsqlConnection connection, CommitKeys on,
        Func<IReadOnlyList<StoredDocument?>, IReadOnlyList<StorageWrite>> plan, long ticks, CancellationToken cancellationToken)
    {
        IReadOnlyList<DocumentKey> keys = on.Keys;
        var current = new StoredDocument?[keys.Count];
        long sequence;

        // BEGIN and COMMIT travel inside the batches (an NpgsqlTransaction would cost another round trip
        // for its COMMIT), so every way out below ends the transaction itself. A multiplexed connection
        // is bound to one of the database's only by a transaction of the driver's, which this one then is.
        bool inTransaction = false;
        await using NpgsqlTransaction? bound = Database.Multiplexing
            ? await connection.BeginTransactionAsync(System.Data.IsolationLevel.ReadCommitted, cancellationToken).ConfigureAwait(false)
            : null;
        try
        {
            // The first: the locks, then the reads (each statement sees what was committed before it
            // started, so after the locks), then the commit's version.
            await using (NpgsqlBatch first = new(connection, bound))
            {
                if (bound is null)
                {
                    first.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN ISOLATION LEVEL READ COMMITTED"));
                }

                first.BatchCommands.Add(Command(
                    "SELECT pg_advisory_xact_lock(hashtext(c), hashtext(i)) FROM unnest($1::text[], $2::text[]) AS d(c, i) ORDER BY hashtext(c), hashtext(i)",
                    TextArray(on.Collections), TextArray(on.Ids)));
                first.BatchCommands.Add(Command(sql.ReadKeys, TextArray(on.Collections), TextArray(on.Ids)));
                if (on.Receipts.Length > 0)
                {
                    first.BatchCommands.Add(Command(sql.ReadReceipts, TextArray(on.Accounts), new NpgsqlParameter { Value = on.Receipts, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Uuid }));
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

                if (on.Receipts.Length > 0)
                {
                    await reader.NextResultAsync(cancellationToken).ConfigureAwait(false);
                    while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                    {
                        int at = on.ReceiptAt[reader.GetGuid(0)];
                        current[at] = Receipt(keys[at].Id, reader.GetInt64(1));
                    }
                }

                await reader.NextResultAsync(cancellationToken).ConfigureAwait(false);
                await reader.ReadAsync(cancellationToken).ConfigureAwait(false);
                sequence = reader.GetInt64(0);
            }

            IReadOnlyList<StorageWrite> writes = StorageWriteRules.Plan(keys, current, plan);

            // The second: the writes and COMMIT. A failing write makes the server skip the rest of the batch, COMMIT included.
            await using (NpgsqlBatch apply = new(connection, bound))
            {
                AddWrites(apply, writes, sequence, ticks);
                if (bound is null)
                {
                    apply.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
                }

                await apply.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
                if (bound is not null)
                {
                    await bound.CommitAsync(cancellationToken).ConfigureAwait(false);
                }

                inTransaction = false;
            }

            return Applied(keys, current, writes, sequence, ticks);
        }
        catch when (inTransaction && bound is null)
        {
            await RollBackAsync(connection).ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The writes' statements, with the version <paramref name="sequence"/>, or when null the one the batch's begin_commit gave.</summary>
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
    /// A receipt is created (never twice: the commit checked, under its lock on the receipt's key, that
    /// no day holds it, as no unique index can span the days) or deleted, never rewritten.
    /// </summary>
    private void AddReceiptWrite(NpgsqlBatch batch, StorageWrite write, long ticks)
    {
        switch (write.Kind)
        {
            case StorageWriteKind.Insert:
                batch.BatchCommands.Add(Command(sql.AddReceipt, ReceiptAccount(write.Id), ReceiptKey(write.Id), ticks));
                break;
            case StorageWriteKind.Delete:
                batch.BatchCommands.Add(Command(sql.DeleteReceipt, ReceiptAccount(write.Id), ReceiptKey(write.Id)));
                break;
            case StorageWriteKind.Update or StorageWriteKind.Upsert:
                throw new CloudException(ErrorKind.InvalidArgument, "A write receipt is created once and never rewritten.");
        }
    }

    /// <summary>A receipt as a document: its one field is the time of the commit it stands for.</summary>
    private static StoredDocument Receipt(string id, long created) =>
        new(ReceiptsCollection, id, CloudJson.Serialize(new Dictionary<string, object?> { ["date"] = Time(created) }), 1, Time(created), Time(created));

    /// <summary>The account a receipt belongs to: its id's part before the first dash (the user id).</summary>
    internal static string ReceiptAccount(string id)
    {
        int dash = id.IndexOf('-', StringComparison.Ordinal);
        return dash < 0 ? id : id[..dash];
    }

    /// <summary>
    /// A receipt's key: 8 bytes of the SHA-256 of its account and 8 of the rest of its id (the write id),
    /// so an account's receipts lie in one key range. The upgrades compute the same in SQL.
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

    public ValueTask DisposeAsync() => Database.DisposeAsync();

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

    /// <summary>Documents of <paramref name="collection"/> row by row; the write receipts by whole days (<see cref="PostgresReceiptDays"/>).</summary>
    public async Task<int?> DeleteWrittenBeforeAsync(string collection, DateTime before, int limit, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        if (collection == ReceiptsCollection)
        {
            return await ReceiptDays.DropEndedAsync(before, cancellationToken).ConfigureAwait(false);
        }

        await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await Guard(async () =>
        {
            await using NpgsqlConnection connection = await Database.DataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);

            // Transaction-scoped, so it can never outlive this batch on a pooled connection; per schema, as another schema's clean-up is no rival.
            await using (NpgsqlCommand gate = new("SELECT pg_try_advisory_xact_lock(hashtext('quorvi-cleanup'), hashtext($1))", connection, transaction))
            {
                gate.Parameters.Add(new NpgsqlParameter { Value = Database.Schema + "." + collection });
                if (await gate.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is not true)
                {
                    return (int?)null;
                }
            }

            await using NpgsqlCommand delete = new($"""
                DELETE FROM {Documents} WHERE collection = $3 AND id = ANY (ARRAY(
                    SELECT id FROM {Documents} WHERE collection = $3 AND update_time < $1 LIMIT $2))
                """, connection, transaction);
            delete.Parameters.Add(new NpgsqlParameter { Value = before.ToUniversalTime().Ticks });
            delete.Parameters.Add(new NpgsqlParameter { Value = limit });
            delete.Parameters.Add(new NpgsqlParameter { Value = collection });
            int deleted = await delete.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            return (int?)deleted;
        }, "delete old documents").ConfigureAwait(false);
    }
}
