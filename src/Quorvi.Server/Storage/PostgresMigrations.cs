using Npgsql;
using Quorvi.Cloud;
using Quorvi.Cloud.Storage;

namespace Quorvi.Server.Storage;

/// <summary>
/// The PostgreSQL schema, built and upgraded step by step: each step moves a schema from the version
/// of its index to the next, so a database laid out by any earlier server is brought up to date in
/// place, in one transaction, by the first server of this version to open it.
/// </summary>
internal static class PostgresMigrations
{
    private const string ReceiptsCollection = Endpoints.DocumentEndpoints.ReceiptsCollection;

    /// <summary>Room left in each page of the documents table for updated row versions.</summary>
    private const int Fillfactor = 80;

    /// <summary>Raised by begin_commit when a document is no longer at the version a plan was made from.</summary>
    public const string VersionsChanged = "QV001";

    /// <summary>What one step works in.</summary>
    private sealed record Step(NpgsqlConnection Connection, NpgsqlTransaction Transaction, string Schema, CancellationToken Cancel)
    {
        public string Documents => $"\"{Schema}\".documents";

        public string Receipts => $"\"{Schema}\".receipts";

        public async Task ExecuteAsync(string sql)
        {
            await using NpgsqlCommand command = new(sql, Connection, Transaction);
            await command.ExecuteNonQueryAsync(Cancel).ConfigureAwait(false);
        }
    }

    // Each entry moves the schema from version index to index + 1.
    private static readonly Func<Step, Task>[] Steps =
    [
        s => s.ExecuteAsync($"""
            CREATE SEQUENCE IF NOT EXISTS "{s.Schema}".commit_sequence;
            CREATE TABLE IF NOT EXISTS {s.Documents} (
                collection  text   NOT NULL,
                id          text   NOT NULL,
                body        text   NOT NULL,
                version     bigint NOT NULL,
                create_time bigint NOT NULL,
                update_time bigint NOT NULL,
                PRIMARY KEY (collection, id)
            );
            CREATE INDEX IF NOT EXISTS documents_listing ON {s.Documents} (collection, id COLLATE "C");
            CREATE TABLE IF NOT EXISTS "{s.Schema}".rate_limits (key text PRIMARY KEY, window_start bigint NOT NULL, used integer NOT NULL);
            """),

        // Every add rewrites a user document: no index may name a column an update changes, and pages keep room
        // for the new row version, so updates stay HOT (no new index entries, dead versions pruned in the page).
        // The first layout indexed receipts' age by update_time, which made every update of every document a full one.
        s => s.ExecuteAsync($"""
            DROP INDEX IF EXISTS "{s.Schema}".documents_receipts_age;
            ALTER TABLE {s.Documents} SET (fillfactor = {Fillfactor});
            """),

        // Receipts kept as documents (about 540 bytes each with their index entries, deleted row by row)
        // move to a table of their own, partitioned by day, keyed as PostgresStorageEngine.ReceiptKey does.
        MoveReceiptsOutOfDocumentsAsync,

        // Each receipt names its account, so that a database spread by account keeps an add's receipt on
        // the node of the user's document. The receipts kept are given theirs from the accounts' records
        // (a key begins with 8 bytes of its account's hash); one whose account is gone keeps an empty name.
        s => s.ExecuteAsync($"""
            ALTER TABLE {s.Receipts} ADD COLUMN account text NOT NULL DEFAULT '';
            UPDATE {s.Receipts} r SET account = a.user_id
            FROM (SELECT DISTINCT body::jsonb ->> 'userId' AS user_id FROM {s.Documents} WHERE collection = '{AccountService.AccountsCollection}') a
            WHERE a.user_id IS NOT NULL AND substr(uuid_send(r.key), 1, 8) = substr(sha256(convert_to(a.user_id, 'UTF8')), 1, 8);
            ALTER TABLE {s.Receipts} ALTER COLUMN account DROP DEFAULT;
            DROP FUNCTION IF EXISTS "{s.Schema}".add_receipt(uuid, bigint);
            DROP FUNCTION IF EXISTS "{s.Schema}".expect_versions(text[], text[], bigint[]);
            """),

        // Ids compare by code point, as the listings order them: the primary key serves both the lookups
        // and the listings, and the second index on (collection, id), which only listings read, goes.
        s => s.ExecuteAsync($"""
            ALTER TABLE {s.Documents} ALTER COLUMN id TYPE text COLLATE "C";
            DROP INDEX IF EXISTS "{s.Schema}".documents_listing;
            """),
    ];

    public static int SchemaVersion => Steps.Length;

    /// <summary>Brings the schema to <see cref="SchemaVersion"/>, replaces its functions and prepares today's and tomorrow's receipts.</summary>
    public static async Task MigrateAsync(NpgsqlConnection connection, string schema, CancellationToken cancellationToken)
    {
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        var step = new Step(connection, transaction, schema, cancellationToken);

        // Several server processes may start at once: one upgrades the schema, the others wait for it.
        await using (NpgsqlCommand gate = new("SELECT pg_advisory_xact_lock(hashtext('quorvi-schema'), hashtext($1))", connection, transaction))
        {
            gate.Parameters.Add(new NpgsqlParameter { Value = schema });
            await gate.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        await step.ExecuteAsync($"""
            CREATE SCHEMA IF NOT EXISTS "{schema}";
            CREATE TABLE IF NOT EXISTS "{schema}".meta (key text PRIMARY KEY, value bigint NOT NULL);
            """);
        long version;
        await using (NpgsqlCommand read = new($"SELECT value FROM \"{schema}\".meta WHERE key = 'schema_version'", connection, transaction))
        {
            version = await read.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is long v ? v : 0;
        }

        if (version > SchemaVersion)
        {
            throw new CloudException(ErrorKind.Unavailable, $"The PostgreSQL schema \"{schema}\" has version {version}, newer than this server's {SchemaVersion}.");
        }

        for (long at = version; at < SchemaVersion; at++)
        {
            await Steps[at](step).ConfigureAwait(false);
        }

        await step.ExecuteAsync(Functions(schema));

        // Today's and tomorrow's receipts by this machine's clock; the clean-up keeps preparing them after.
        DateTime today = DateTime.UtcNow.Date;
        await PostgresReceiptDays.CreateAsync(connection, transaction, schema, today, today.AddDays(1), cancellationToken).ConfigureAwait(false);

        await using (NpgsqlCommand mark = new($"INSERT INTO \"{schema}\".meta (key, value) VALUES ('schema_version', $1) ON CONFLICT (key) DO UPDATE SET value = excluded.value", connection, transaction))
        {
            mark.Parameters.Add(new NpgsqlParameter { Value = (long)SchemaVersion });
            await mark.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Replaced at every start, so a database takes over this server's versions without a step.
    /// begin_commit opens a commit: the locks, a lock per document in a fixed order (two commits
    /// touching the same documents queue, never deadlock; every writer takes them), then, each
    /// statement seeing what was committed before it started, the check that every document is at
    /// the version the plan was made from and that none of the receipts exists (no unique index can
    /// span the receipts' days), then the commit's version.
    /// </summary>
    private static string Functions(string schema) => $"""
        CREATE OR REPLACE FUNCTION "{schema}".begin_commit(cs text[], ids text[], vs bigint[], accounts text[], keys uuid[]) RETURNS bigint LANGUAGE plpgsql AS $f$
        BEGIN
            PERFORM pg_advisory_xact_lock(hashtext(c), hashtext(i)) FROM unnest(cs, ids) AS d(c, i) ORDER BY hashtext(c), hashtext(i);
            IF EXISTS (SELECT 1 FROM unnest(cs, ids, vs) AS k(c, i, v)
                       LEFT JOIN (SELECT collection, id, version FROM "{schema}".documents WHERE id = ANY (ids)) d ON d.collection = k.c AND d.id = k.i
                       WHERE coalesce(d.version, 0) <> k.v) THEN
                RAISE EXCEPTION 'a document changed since the commit was planned' USING ERRCODE = '{VersionsChanged}';
            END IF;
            IF cardinality(keys) > 0 AND EXISTS (SELECT 1 FROM "{schema}".receipts WHERE account = ANY (accounts) AND key = ANY (keys)) THEN
                RAISE EXCEPTION 'the write receipt exists' USING ERRCODE = 'unique_violation';
            END IF;
            RETURN nextval('"{schema}".commit_sequence');
        END
        $f$;
        """;

    private static async Task MoveReceiptsOutOfDocumentsAsync(Step s)
    {
        await s.ExecuteAsync($"""
            CREATE TABLE IF NOT EXISTS {s.Receipts} (key uuid NOT NULL, created bigint NOT NULL) PARTITION BY RANGE (created);
            CREATE INDEX IF NOT EXISTS receipts_key ON {s.Receipts} (key);
            """);
        var days = new List<DateTime>();
        await using (NpgsqlCommand list = new($"SELECT DISTINCT create_time / {TimeSpan.TicksPerDay} FROM {s.Documents} WHERE collection = $1", s.Connection, s.Transaction))
        {
            list.Parameters.Add(new NpgsqlParameter { Value = ReceiptsCollection });
            await using NpgsqlDataReader reader = await list.ExecuteReaderAsync(s.Cancel).ConfigureAwait(false);
            while (await reader.ReadAsync(s.Cancel).ConfigureAwait(false))
            {
                days.Add(PostgresDatabase.Time(reader.GetInt64(0) * TimeSpan.TicksPerDay));
            }
        }

        foreach (DateTime day in days)
        {
            await PostgresReceiptDays.CreateAsync(s.Connection, s.Transaction, s.Schema, day, day, s.Cancel).ConfigureAwait(false);
        }

        await s.ExecuteAsync($"""
            CREATE OR REPLACE FUNCTION "{s.Schema}".receipt_key(id text) RETURNS uuid LANGUAGE sql IMMUTABLE AS $f$
                SELECT encode(substr(sha256(convert_to(split_part(id, '-', 1), 'UTF8')), 1, 8)
                    || substr(sha256(convert_to(substr(id, strpos(id, '-') + 1), 'UTF8')), 1, 8), 'hex')::uuid
            $f$;
            INSERT INTO {s.Receipts} (key, created) SELECT "{s.Schema}".receipt_key(id), create_time FROM {s.Documents} WHERE collection = '{ReceiptsCollection}';
            DELETE FROM {s.Documents} WHERE collection = '{ReceiptsCollection}';
            DROP INDEX IF EXISTS "{s.Schema}".documents_receipts_created;
            DROP FUNCTION "{s.Schema}".receipt_key(text);
            """);
    }
}
