using Microsoft.Data.Sqlite;

namespace Quorvi.Cloud.Http;

/// <summary>A write waiting in the offline store for the server, in the order it was made.</summary>
internal sealed record PendingWrite(long Sequence, string UserId, string WriteId, CommitRequest Request, string Json);

/// <summary>A queued write the server refused for good (its rules, a malformed or too large request), kept with the reason.</summary>
public sealed record RefusedWrite(string UserId, string WriteId, CommitRequest Request, ErrorKind Kind, string Reason, DateTime RefusedAt);

/// <summary>
/// The device's local store for the server backend, one SQLite file: the last known state of
/// each document read or written (so reads work offline), the writes not yet acknowledged by
/// the server (in order, surviving a restart), the writes it refused for good (kept, never
/// dropped), and a local password check per account so a
/// device signed in before can sign in again while offline. Commits are durable (WAL, FULL).
/// </summary>
internal sealed class OfflineStore : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly object gate = new();

    private OfflineStore(SqliteConnection connection)
    {
        this.connection = connection;
    }

    public static OfflineStore Open(string file)
    {
        try
        {
            // Cached shipping details and the offline password check: the owner's only.
            Quorvi.Files.OwnerOnly.PrepareDatabase(file);
            var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = file,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString());
            connection.Open();
            var store = new OfflineStore(connection);
            store.Execute("PRAGMA journal_mode = WAL;");
            store.Execute("PRAGMA synchronous = FULL;");
            store.Execute("""
                CREATE TABLE IF NOT EXISTS cache (
                    user_id TEXT NOT NULL, collection TEXT NOT NULL, id TEXT NOT NULL, body TEXT, version INTEGER NOT NULL,
                    create_time INTEGER NOT NULL, update_time INTEGER NOT NULL, PRIMARY KEY (user_id, collection, id)) WITHOUT ROWID;
                CREATE TABLE IF NOT EXISTS pending (
                    seq INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, write_id TEXT NOT NULL, request TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS refused (
                    seq INTEGER PRIMARY KEY, user_id TEXT NOT NULL, write_id TEXT NOT NULL, request TEXT NOT NULL,
                    kind TEXT NOT NULL, reason TEXT NOT NULL, refused_at INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS accounts (
                    email TEXT PRIMARY KEY, user_id TEXT NOT NULL, verifier TEXT NOT NULL) WITHOUT ROWID;
                """);
            return store;
        }
        catch (SqliteException e)
        {
            throw new CloudException(ErrorKind.Unavailable, $"The offline store {file} cannot be opened: {e.Message}", e);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            connection.Dispose();
        }
    }

    /// <summary>What <paramref name="userId"/> last saw of a document: each account on a device has its own view.</summary>
    public DocumentSnapshot? Cached(string userId, DocumentPath path)
    {
        lock (gate)
        {
            using SqliteCommand command = Command("SELECT body, version, create_time, update_time FROM cache WHERE user_id = $u AND collection = $c AND id = $i;",
                ("$u", userId), ("$c", path.Collection), ("$i", path.Id));
            using SqliteDataReader reader = command.ExecuteReader();
            if (!reader.Read())
            {
                return null;
            }

            return reader.IsDBNull(0)
                ? DocumentSnapshot.Missing(path)
                : DocumentSnapshot.Found(path, CloudJson.Deserialize(reader.GetString(0)), Math.Max(1, reader.GetInt64(1)), Time(reader.GetInt64(2)), Time(reader.GetInt64(3)));
        }
    }

    /// <summary>Remembers a document as the server has it (a missing one too).</summary>
    public void Remember(string userId, DocumentSnapshot snapshot)
    {
        lock (gate)
        {
            using SqliteCommand command = Command("""
                INSERT INTO cache (user_id, collection, id, body, version, create_time, update_time) VALUES ($u, $c, $i, $b, $v, $ct, $ut)
                ON CONFLICT (user_id, collection, id) DO UPDATE SET body = excluded.body, version = excluded.version,
                    create_time = excluded.create_time, update_time = excluded.update_time;
                """,
                ("$u", userId), ("$c", snapshot.Path.Collection), ("$i", snapshot.Path.Id),
                ("$b", snapshot.Exists ? CloudJson.Serialize(snapshot.Fields) : null), ("$v", snapshot.Version),
                ("$ct", (snapshot.CreateTime ?? DateTime.MinValue).Ticks), ("$ut", (snapshot.UpdateTime ?? DateTime.MinValue).Ticks));
            command.ExecuteNonQuery();
        }
    }

    /// <summary>Forgets a document for every account (after a write its state is unknown).</summary>
    public void Forget(DocumentPath path)
    {
        lock (gate)
        {
            using SqliteCommand command = Command("DELETE FROM cache WHERE collection = $c AND id = $i;", ("$c", path.Collection), ("$i", path.Id));
            command.ExecuteNonQuery();
        }
    }

    /// <summary>Queues a write durably and gives it its place in the order.</summary>
    public PendingWrite Enqueue(string userId, CommitRequest request)
    {
        string writeId = Guid.NewGuid().ToString("N");
        string json = CloudWire.SerializeCommit(request);
        lock (gate)
        {
            using SqliteCommand command = Command("INSERT INTO pending (user_id, write_id, request) VALUES ($u, $w, $r) RETURNING seq;",
                ("$u", userId), ("$w", writeId), ("$r", json));
            long sequence = (long)command.ExecuteScalar()!;
            return new PendingWrite(sequence, userId, writeId, request, json);
        }
    }

    public IReadOnlyList<PendingWrite> Pending()
    {
        lock (gate)
        {
            using SqliteCommand command = Command("SELECT seq, user_id, write_id, request FROM pending ORDER BY seq;");
            using SqliteDataReader reader = command.ExecuteReader();
            var result = new List<PendingWrite>();
            while (reader.Read())
            {
                string json = reader.GetString(3);
                result.Add(new PendingWrite(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), CloudWire.DeserializeCommit(json), json));
            }

            return result;
        }
    }

    public void Remove(long sequence)
    {
        lock (gate)
        {
            using SqliteCommand command = Command("DELETE FROM pending WHERE seq = $s;", ("$s", sequence));
            command.ExecuteNonQuery();
        }
    }

    /// <summary>Moves a queued write out of the queue into the refused writes, in one step.</summary>
    public void SetAside(PendingWrite write, CloudException reason)
    {
        lock (gate)
        {
            using SqliteTransaction transaction = connection.BeginTransaction();
            using (SqliteCommand keep = Command("""
                INSERT OR REPLACE INTO refused (seq, user_id, write_id, request, kind, reason, refused_at) VALUES ($s, $u, $w, $r, $k, $m, $t);
                DELETE FROM pending WHERE seq = $s;
                """,
                ("$s", write.Sequence), ("$u", write.UserId), ("$w", write.WriteId), ("$r", write.Json),
                ("$k", reason.Kind.ToString()), ("$m", reason.Message), ("$t", DateTime.UtcNow.Ticks)))
            {
                keep.Transaction = transaction;
                keep.ExecuteNonQuery();
            }

            transaction.Commit();
        }
    }

    public IReadOnlyList<RefusedWrite> Refused()
    {
        lock (gate)
        {
            using SqliteCommand command = Command("SELECT user_id, write_id, request, kind, reason, refused_at FROM refused ORDER BY seq;");
            using SqliteDataReader reader = command.ExecuteReader();
            var result = new List<RefusedWrite>();
            while (reader.Read())
            {
                result.Add(new RefusedWrite(reader.GetString(0), reader.GetString(1), CloudWire.DeserializeCommit(reader.GetString(2)),
                    Enum.TryParse(reader.GetString(3), out ErrorKind kind) ? kind : ErrorKind.Internal, reader.GetString(4), Time(reader.GetInt64(5))));
            }

            return result;
        }
    }

    public void RememberAccount(string email, string userId, string verifier)
    {
        lock (gate)
        {
            using SqliteCommand command = Command("""
                INSERT INTO accounts (email, user_id, verifier) VALUES ($e, $u, $v)
                ON CONFLICT (email) DO UPDATE SET user_id = excluded.user_id, verifier = excluded.verifier;
                """, ("$e", email), ("$u", userId), ("$v", verifier));
            command.ExecuteNonQuery();
        }
    }

    public (string UserId, string Verifier)? Account(string email)
    {
        lock (gate)
        {
            using SqliteCommand command = Command("SELECT user_id, verifier FROM accounts WHERE email = $e;", ("$e", email));
            using SqliteDataReader reader = command.ExecuteReader();
            return reader.Read() ? (reader.GetString(0), reader.GetString(1)) : null;
        }
    }

    private static DateTime Time(long ticks) => new(ticks, DateTimeKind.Utc);

    private void Execute(string sql)
    {
        using SqliteCommand command = Command(sql);
        command.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        foreach ((string name, object? value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }
}
