using Microsoft.Data.Sqlite;

namespace Quorvi.Cloud.Storage;

/// <summary>
/// The storage engine on one SQLite file: WAL journal, synchronous=FULL (an acknowledged commit
/// survives a kill or power loss), schema created and migrated on open and tracked in
/// PRAGMA user_version. Writes go through one connection, one BEGIN IMMEDIATE transaction per
/// commit; point reads use that connection while no commit holds it and pooled connections
/// otherwise, and see the last committed state. Every statement is parameterised, and all
/// SQLite work runs on the thread pool, never on the caller's thread.
/// Versions come from blocks reserved in the meta row (see <see cref="VersionBlock"/>), so a
/// commit writes only the pages of its documents.
/// </summary>
public sealed partial class SqliteStorageEngine : IStorageEngine, IStorageCleanup
{
    /// <summary>The schema version this code writes.</summary>
    public const int SchemaVersion = 1;

    // Each entry moves the schema from version index to index + 1.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE documents (
            collection  TEXT    NOT NULL,
            id          TEXT    NOT NULL,
            body        TEXT    NOT NULL,
            version     INTEGER NOT NULL,
            create_time INTEGER NOT NULL,
            update_time INTEGER NOT NULL,
            PRIMARY KEY (collection, id)
        ) WITHOUT ROWID;
        CREATE TABLE meta (
            key   TEXT    PRIMARY KEY,
            value INTEGER NOT NULL
        ) WITHOUT ROWID;
        INSERT INTO meta (key, value) VALUES ('commit_sequence', 0);
        """,
    ];

    /// <summary>
    /// How many versions one reservation in the meta row covers. The row holds a ceiling no version
    /// handed out ever passes; an engine takes its versions from below a ceiling it raised itself,
    /// and raises it again once its block is used, whenever another connection has written to the
    /// file since (whose versions may lie above the block), and after a commit that reserved fails.
    /// </summary>
    private const long VersionBlock = 1000;

    private const string PointRead = "SELECT body, version, create_time, update_time FROM documents WHERE collection = $collection AND id = $id;";

    private readonly string connectionString;
    private readonly bool verifyOnOpen;
    private readonly SemaphoreSlim writeLock = new(1, 1);
    private readonly object openGate = new();
    private Task? opening;
    private SqliteConnection? writer;
    private WriterCommands? writerCommands;

    // The writer's version block, under writeLock: next to hand out, the ceiling it was reserved under,
    // and the file's data_version when this connection last looked (another connection's commit changes it).
    private long nextVersion = 1;
    private long versionCeiling;
    private long seenDataVersion = -1;
    private readonly System.Collections.Concurrent.ConcurrentStack<ReaderSlot> idleReaders = new();
    private int idleCount;
    private bool disposed;

    /// <param name="verifyOnOpen">
    /// Check an existing file for damage, read-only, before anything writes to it; a damaged file is
    /// then refused and left exactly as it was. Meant for a device's own small store.
    /// </param>
    public SqliteStorageEngine(string databaseFile, bool verifyOnOpen = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(databaseFile);
        DatabaseFile = Path.GetFullPath(databaseFile);
        this.verifyOnOpen = verifyOnOpen;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabaseFile,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string DatabaseFile { get; }

    public Task OpenAsync(CancellationToken cancellationToken = default)
    {
        // Every call opens first: once open, that must cost no lock, or all callers queue on one.
        if (!Volatile.Read(ref disposed) && Volatile.Read(ref opening) is { IsCompletedSuccessfully: true })
        {
            return Task.CompletedTask;
        }

        lock (openGate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (opening is null || opening.IsFaulted || opening.IsCanceled)
            {
                opening = Task.Run(Open, CancellationToken.None);
            }

            return opening.WaitAsync(cancellationToken);
        }
    }

    public async Task<StoredDocument?> GetAsync(string collection, string id, CancellationToken cancellationToken = default)
    {
        await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await OffCaller(() => Reading(() => ReadOnWriter(collection, id, out StoredDocument? found) ? found : ReadOnReader(collection, id)),
            cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads on the writer while no commit holds it. The writer's cache stays valid across its own
    /// commits, where a reader has to fetch again from the WAL every page written since its last read,
    /// which is most of the cost of reading a document that was just written. A read never waits
    /// for a commit: a busy writer leaves it to a reader.
    /// </summary>
    private bool ReadOnWriter(string collection, string id, out StoredDocument? found)
    {
        found = null;
        if (!writeLock.Wait(0))
        {
            return false;
        }

        try
        {
            // Outside a transaction only: a failed rollback could have left one open, whose writes are not committed.
            if (Volatile.Read(ref disposed) || writerCommands is not { } commands || !commands.Idle)
            {
                return false;
            }

            found = commands.Read(collection, id);
            return true;
        }
        finally
        {
            writeLock.Release();
        }
    }

    private StoredDocument? ReadOnReader(string collection, string id)
    {
        ReaderSlot slot = RentReader();
        try
        {
            var result = slot.Read(collection, id);
            ReturnReader(slot);
            return result;
        }
        catch
        {
            // Not back to the idle ones: a failed read may have left the connection unusable.
            slot.Dispose();
            throw;
        }
    }

    public async Task<IReadOnlyList<StoredDocument>> ListAsync(string collection, string? afterId, int limit, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await OffCaller(() => Reading(() =>
        {
            ReaderSlot slot = RentReader();
            try
            {
                var result = List(slot.Connection, collection, afterId, limit);
                ReturnReader(slot);
                return result;
            }
            catch
            {
                // Not back to the idle ones: a failed read may have left the connection unusable.
                slot.Dispose();
                throw;
            }
        }), cancellationToken).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<long>> CommitAsync(IReadOnlyList<DocumentKey> keys, Func<IReadOnlyList<StoredDocument?>, IReadOnlyList<StorageWrite>> plan,
        DateTime commitTime, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(plan);
        await OpenAsync(cancellationToken).ConfigureAwait(false);
        await writeLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return await OffCaller(() => Commit(keys, plan, commitTime), CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            writeLock.Release();
        }
    }

    public async Task<int?> DeleteWrittenBeforeAsync(string collection, DateTime before, int limit, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        await OpenAsync(cancellationToken).ConfigureAwait(false);
        await writeLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return await Task.Run(() =>
            {
                SqliteConnection connection = writer ?? throw new CloudException(ErrorKind.Unavailable, "The database is not open.");
                try
                {
                    using SqliteCommand delete = connection.CreateCommand();
                    delete.CommandText = """
                        DELETE FROM documents WHERE collection = $collection AND id IN
                            (SELECT id FROM documents WHERE collection = $collection AND update_time < $before LIMIT $limit);
                        """;
                    delete.Parameters.AddWithValue("$collection", collection);
                    delete.Parameters.AddWithValue("$before", before.ToUniversalTime().Ticks);
                    delete.Parameters.AddWithValue("$limit", limit);
                    return (int?)delete.ExecuteNonQuery();
                }
                catch (SqliteException e)
                {
                    throw new CloudException(ErrorKind.Unavailable, $"The database {DatabaseFile} could not delete old documents: {e.Message}", e);
                }
            }, CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            writeLock.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        lock (openGate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
        }

        await writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (opening is not null)
            {
                try
                {
                    await opening.ConfigureAwait(false);
                }
                catch (Exception)
                {
                    // Never opened: nothing to close; the failure was reported to the caller that opened.
                }
            }

            writerCommands?.Dispose();
            writerCommands = null;
            DrainReaders();
            writer?.Dispose();
            writer = null;
            SqliteConnection.ClearPool(new SqliteConnection(connectionString));
        }
        finally
        {
            writeLock.Release();
        }
    }

    private void Open()
    {
        try
        {
            // Before anything is created or changed beside it.
            if (verifyOnOpen)
            {
                VerifyIntact();
            }

            // Accounts and shipping details: the file, its journal and folder are the owner's only.
            Quorvi.Files.OwnerOnly.PrepareDatabase(DatabaseFile);

            var connection = new SqliteConnection(connectionString);
            try
            {
                connection.Open();
                Execute(connection, "PRAGMA journal_mode = WAL;");
                Execute(connection, "PRAGMA synchronous = FULL;");
                Migrate(connection);
            }
            catch
            {
                connection.Dispose();
                throw;
            }

            writer = connection;
            writerCommands = new WriterCommands(connection);
        }
        catch (CloudException)
        {
            throw;
        }
        catch (Exception e)
        {
            // Includes a missing or broken native SQLite library, not only a bad file.
            throw new CloudException(ErrorKind.Unavailable, $"The database {DatabaseFile} cannot be opened: {e.Message}", e);
        }
    }

    /// <summary>Refuses an existing file that SQLite finds damaged, having opened it read-only.</summary>
    private void VerifyIntact()
    {
        if (Directory.Exists(DatabaseFile))
        {
            throw new CloudException(ErrorKind.Unavailable, $"The database {DatabaseFile} is a folder, not a file, and was left as it is.");
        }

        var file = new FileInfo(DatabaseFile);
        if (!file.Exists || file.Length == 0)
        {
            return;
        }

        string readOnly = new SqliteConnectionStringBuilder
        {
            DataSource = DatabaseFile,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString();
        string verdict;
        try
        {
            using var connection = new SqliteConnection(readOnly);
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = "PRAGMA quick_check(1);";
            verdict = Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
        }
        catch (SqliteException e)
        {
            throw new CloudException(ErrorKind.Unavailable, $"The database {DatabaseFile} is damaged or unreadable and was left as it is: {e.Message}", e);
        }

        if (verdict != "ok")
        {
            throw new CloudException(ErrorKind.Unavailable, $"The database {DatabaseFile} is damaged and was left as it is: {verdict}");
        }
    }

    private void Migrate(SqliteConnection connection)
    {
        long version = Scalar(connection, "PRAGMA user_version;");
        if (version > SchemaVersion)
        {
            throw new CloudException(ErrorKind.Unavailable,
                $"The database {DatabaseFile} has schema version {version}, newer than this program's {SchemaVersion}.");
        }

        if (version == SchemaVersion)
        {
            return;
        }

        using SqliteTransaction transaction = connection.BeginTransaction(deferred: false);
        // Read again under the write lock: another process may have migrated meanwhile.
        version = Scalar(connection, "PRAGMA user_version;", transaction);
        for (long step = version; step < SchemaVersion; step++)
        {
            Execute(connection, Migrations[step], transaction);
        }

        // PRAGMA takes no parameters; the value is our own constant.
        Execute(connection, $"PRAGMA user_version = {SchemaVersion};", transaction);
        transaction.Commit();
    }

    private long[] Commit(IReadOnlyList<DocumentKey> keys, Func<IReadOnlyList<StoredDocument?>, IReadOnlyList<StorageWrite>> plan, DateTime commitTime)
    {
        WriterCommands commands = writerCommands ?? throw new CloudException(ErrorKind.Unavailable, "The database is not open.");
        long ticks = commitTime.ToUniversalTime().Ticks;
        bool reserved = false;
        try
        {
            // The reads share the write transaction: BEGIN IMMEDIATE holds the file's write lock, so what they see stays true until COMMIT.
            commands.Begin();
            var current = new StoredDocument?[keys.Count];
            for (int i = 0; i < keys.Count; i++)
            {
                current[i] = commands.Read(keys[i].Collection, keys[i].Id);
            }

            IReadOnlyList<StorageWrite> writes = StorageWriteRules.Plan(keys, current, plan);
            var versions = new long[writes.Count];
            if (writes.Any(w => w.Kind is not StorageWriteKind.Verify))
            {
                long sequence = NextVersion(commands, ref reserved);
                for (int i = 0; i < writes.Count; i++)
                {
                    StorageWrite write = writes[i];
                    switch (write.Kind)
                    {
                        case StorageWriteKind.Delete:
                            commands.Delete(write.Collection, write.Id);
                            break;
                        case StorageWriteKind.Insert or StorageWriteKind.Update or StorageWriteKind.Upsert:
                            commands.Upsert(write.Collection, write.Id, write.Body!, sequence, ticks);
                            versions[i] = sequence;
                            break;
                    }
                }
            }

            commands.End();
            return versions;
        }
        catch (SqliteException e)
        {
            Abandon(commands, reserved);
            throw new CloudException(ErrorKind.Unavailable, $"The database {DatabaseFile} could not commit: {e.Message}", e);
        }
        catch
        {
            Abandon(commands, reserved);
            throw;
        }
    }

    /// <summary>The version for this commit's writes, reserving a new block in the meta row when needed.</summary>
    private long NextVersion(WriterCommands commands, ref bool reserved)
    {
        // Read inside the write transaction: no other connection can commit until it ends.
        long dataVersion = commands.DataVersion();
        if (dataVersion != seenDataVersion || nextVersion > versionCeiling)
        {
            versionCeiling = commands.Reserve(VersionBlock);
            nextVersion = versionCeiling - VersionBlock + 1;
            seenDataVersion = dataVersion;
            reserved = true;
        }

        return nextVersion++;
    }

    private void Abandon(WriterCommands commands, bool reserved)
    {
        commands.Abandon();

        // A reservation is rolled back with its transaction (or, after a failed COMMIT, may be): reserve again.
        if (reserved)
        {
            versionCeiling = 0;
        }
    }

    /// <summary>The writer's statements, prepared once and reused for every commit.</summary>
    private sealed class WriterCommands : IDisposable
    {
        private readonly SqliteCommand read;
        private readonly SqliteCommand upsert;
        private readonly SqliteCommand delete;
        private readonly SqliteCommand dataVersion;
        private readonly SqliteCommand reserve;
        private readonly SqliteCommand ceiling;
        private readonly SqliteCommand begin;
        private readonly SqliteCommand commit;
        private readonly SqliteCommand rollback;

        public WriterCommands(SqliteConnection connection)
        {
            Connection = connection;
            // Prepared once: SqliteTransaction would parse BEGIN and COMMIT again on every commit.
            begin = Make("BEGIN IMMEDIATE;");
            commit = Make("COMMIT;");
            rollback = Make("ROLLBACK;");
            read = Make(PointRead, "$collection", "$id");
            upsert = Make("""
                INSERT INTO documents (collection, id, body, version, create_time, update_time)
                VALUES ($collection, $id, $body, $version, $time, $time)
                ON CONFLICT (collection, id) DO UPDATE
                SET body = excluded.body, version = excluded.version, update_time = excluded.update_time;
                """, "$collection", "$id", "$body", "$version", "$time");
            delete = Make("DELETE FROM documents WHERE collection = $collection AND id = $id;", "$collection", "$id");
            dataVersion = Make("PRAGMA data_version;");
            // Two statements, not one with RETURNING: that one makes SQLite keep a statement journal.
            reserve = Make("UPDATE meta SET value = value + $block WHERE key = 'commit_sequence';", "$block");
            ceiling = Make("SELECT value FROM meta WHERE key = 'commit_sequence';");
        }

        public SqliteConnection Connection { get; }

        /// <summary>Whether the connection is outside any transaction.</summary>
        public bool Idle => Connection.Handle is { } handle && SQLitePCL.raw.sqlite3_get_autocommit(handle) != 0;

        public void Begin() => begin.ExecuteNonQuery();

        public void End() => commit.ExecuteNonQuery();

        /// <summary>Rolls back a commit that failed part way; SQLite may have rolled it back itself already.</summary>
        public void Abandon()
        {
            if (Connection.Handle is not null && !Idle)
            {
                try
                {
                    rollback.ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                    // The connection is unusable; the next commit reports that.
                }
            }
        }

        public StoredDocument? Read(string collection, string id) => ReadOne(read, collection, id);

        /// <summary>Changes whenever another connection has committed to the file since this one last looked.</summary>
        public long DataVersion() => Convert.ToInt64(dataVersion.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>Raises the stored ceiling by <paramref name="block"/> and returns the new one.</summary>
        public long Reserve(long block)
        {
            reserve.Parameters[0].Value = block;
            reserve.ExecuteNonQuery();
            return Convert.ToInt64(ceiling.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }

        public void Upsert(string collection, string id, string body, long version, long ticks)
        {
            upsert.Parameters[0].Value = collection;
            upsert.Parameters[1].Value = id;
            upsert.Parameters[2].Value = body;
            upsert.Parameters[3].Value = version;
            upsert.Parameters[4].Value = ticks;
            upsert.ExecuteNonQuery();
        }

        public void Delete(string collection, string id)
        {
            delete.Parameters[0].Value = collection;
            delete.Parameters[1].Value = id;
            delete.ExecuteNonQuery();
        }

        public void Dispose()
        {
            read.Dispose();
            upsert.Dispose();
            delete.Dispose();
            dataVersion.Dispose();
            reserve.Dispose();
            ceiling.Dispose();
            begin.Dispose();
            commit.Dispose();
            rollback.Dispose();
        }

        private SqliteCommand Make(string sql, params string[] parameters)
        {
            SqliteCommand command = Connection.CreateCommand();
            command.CommandText = sql;
            foreach (string name in parameters)
            {
                command.Parameters.Add(new SqliteParameter { ParameterName = name });
            }

            return command;
        }
    }

    private static List<StoredDocument> List(SqliteConnection connection, string collection, string? afterId, int limit)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, body, version, create_time, update_time FROM documents
            WHERE collection = $collection AND id > $after
            ORDER BY id LIMIT $limit
            """;
        command.Parameters.AddWithValue("$collection", collection);
        command.Parameters.AddWithValue("$after", afterId ?? "");
        command.Parameters.AddWithValue("$limit", limit);
        var result = new List<StoredDocument>();
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            result.Add(new StoredDocument(collection, reader.GetString(0), reader.GetString(1), reader.GetInt64(2),
                FromTicks(reader.GetInt64(3)), FromTicks(reader.GetInt64(4))));
        }

        return result;
    }

    private ReaderSlot RentReader()
    {
        if (idleReaders.TryPop(out ReaderSlot? slot))
        {
            Interlocked.Decrement(ref idleCount);
            return slot;
        }

        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            return new ReaderSlot(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private void ReturnReader(ReaderSlot slot)
    {
        // Enough idle readers for the cores that could use them; more would only hold file handles.
        if (!Volatile.Read(ref disposed) && Interlocked.Increment(ref idleCount) <= Environment.ProcessorCount)
        {
            idleReaders.Push(slot);

            // A dispose that drained the bag meanwhile would have missed this one.
            if (!Volatile.Read(ref disposed))
            {
                return;
            }

            DrainReaders();
            return;
        }

        if (!Volatile.Read(ref disposed))
        {
            Interlocked.Decrement(ref idleCount);
        }

        slot.Dispose();
    }

    private void DrainReaders()
    {
        while (idleReaders.TryPop(out ReaderSlot? slot))
        {
            Interlocked.Decrement(ref idleCount);
            slot.Dispose();
        }
    }

    /// <summary>
    /// Runs SQLite work off the caller's thread: a caller already on the thread pool (no context of
    /// its own) runs it in place, which saves a hand-over per call; any other caller hands it to the pool.
    /// </summary>
    private static Task<T> OffCaller<T>(Func<T> work, CancellationToken cancellationToken)
    {
        if (Thread.CurrentThread.IsThreadPoolThread && SynchronizationContext.Current is null && TaskScheduler.Current == TaskScheduler.Default)
        {
            cancellationToken.ThrowIfCancellationRequested();
            try
            {
                return Task.FromResult(work());
            }
            catch (Exception e)
            {
                return Task.FromException<T>(e);
            }
        }

        return Task.Run(work, cancellationToken);
    }

    /// <summary>An open reading connection with its point read prepared; one caller at a time.</summary>
    private sealed class ReaderSlot : IDisposable
    {
        private readonly SqliteCommand read;

        public ReaderSlot(SqliteConnection connection)
        {
            Connection = connection;
            read = connection.CreateCommand();
            read.CommandText = PointRead;
            read.Parameters.Add(new SqliteParameter { ParameterName = "$collection" });
            read.Parameters.Add(new SqliteParameter { ParameterName = "$id" });
        }

        public SqliteConnection Connection { get; }

        public StoredDocument? Read(string collection, string id) => ReadOne(read, collection, id);

        public void Dispose()
        {
            read.Dispose();
            Connection.Dispose();
        }
    }

    private T Reading<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (SqliteException e)
        {
            throw new CloudException(ErrorKind.Unavailable, $"The database {DatabaseFile} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Runs a prepared point read (parameters: collection, id).</summary>
    private static StoredDocument? ReadOne(SqliteCommand read, string collection, string id)
    {
        read.Parameters[0].Value = collection;
        read.Parameters[1].Value = id;
        using SqliteDataReader reader = read.ExecuteReader();
        return reader.Read()
            ? new StoredDocument(collection, id, reader.GetString(0), reader.GetInt64(1), FromTicks(reader.GetInt64(2)), FromTicks(reader.GetInt64(3)))
            : null;
    }

    private static DateTime FromTicks(long ticks) => new(ticks, DateTimeKind.Utc);

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static long Scalar(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
