using System.Globalization;
using Npgsql;

namespace Quorvi.Server.Storage;

/// <summary>
/// The write receipts' days: one partition of the receipts' table per day of commit time, made ahead
/// and dropped whole once the keep time has passed, instead of deleting receipts row by row.
/// </summary>
public sealed class PostgresReceiptDays(PostgresDatabase database)
{
    private const string Prefix = "receipts_";

    /// <summary>Makes sure the receipts have a partition for every day from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public async Task CreateAsync(DateTime from, DateTime to, CancellationToken cancellationToken = default)
    {
        await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await PostgresDatabase.Guard(async () =>
        {
            await using NpgsqlConnection connection = await database.DataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            await CreateAsync(connection, from, to, cancellationToken).ConfigureAwait(false);
        }, "prepare the receipts' days").ConfigureAwait(false);
    }

    /// <summary>The same on a connection of the caller's, in a transaction of its own.</summary>
    internal async Task CreateAsync(NpgsqlConnection connection, DateTime from, DateTime to, CancellationToken cancellationToken)
    {
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await using (NpgsqlCommand gate = new("SELECT pg_advisory_xact_lock(hashtext('quorvi-receipt-days'), hashtext($1))", connection, transaction))
        {
            gate.Parameters.Add(new NpgsqlParameter { Value = database.Schema });
            await gate.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        await CreateAsync(connection, transaction, database.Schema, from.ToUniversalTime().Date, to.ToUniversalTime().Date, cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    internal static async Task CreateAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string schema, DateTime first, DateTime last, CancellationToken cancellationToken)
    {
        for (DateTime day = first; day <= last; day = day.AddDays(1))
        {
            await using NpgsqlCommand create = new($"""
                CREATE TABLE IF NOT EXISTS "{schema}"."{Name(day)}" PARTITION OF "{schema}".receipts
                FOR VALUES FROM ({day.Ticks}) TO ({day.AddDays(1).Ticks})
                """, connection, transaction);
            await create.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Drops the days that ended by <paramref name="before"/>, whole: a receipt is kept at least until
    /// then and at most a day longer. Returns the receipts dropped (the planner's estimate for a large
    /// day, which a count would have to read through), or null when another server is cleaning.
    /// </summary>
    public async Task<int?> DropEndedAsync(DateTime before, CancellationToken cancellationToken = default)
    {
        await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        return await PostgresDatabase.Guard(async () =>
        {
            await using NpgsqlConnection connection = await database.DataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);

            // Transaction-scoped, so it can never outlive this round on a pooled connection; the same lock as the documents' clean-up takes for a collection, per schema.
            await using (NpgsqlCommand gate = new("SELECT pg_try_advisory_xact_lock(hashtext('quorvi-cleanup'), hashtext($1))", connection, transaction))
            {
                gate.Parameters.Add(new NpgsqlParameter { Value = database.Schema + "." + Endpoints.DocumentEndpoints.ReceiptsCollection });
                if (await gate.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is not true)
                {
                    return (int?)null;
                }
            }

            int dropped = await DropEndedAsync(connection, transaction, before, cancellationToken).ConfigureAwait(false);
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            return dropped;
        }, "drop old receipts").ConfigureAwait(false);
    }

    private async Task<int> DropEndedAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, DateTime before, CancellationToken cancellationToken)
    {
        // Dropping a partition waits for the commits using the table; never long, and never queueing them behind it for long.
        await using (NpgsqlCommand wait = new("SET LOCAL lock_timeout = '2s'", connection, transaction))
        {
            await wait.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        string schema = database.Schema;
        var days = new List<(string Name, float Estimate)>();
        await using (NpgsqlCommand list = new($"""
            SELECT c.relname, c.reltuples FROM pg_inherits i JOIN pg_class c ON c.oid = i.inhrelid
            WHERE i.inhparent = '"{schema}".receipts'::regclass ORDER BY c.relname
            """, connection, transaction))
        await using (NpgsqlDataReader reader = await list.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                string name = reader.GetString(0);
                if (Day(name) is DateTime day && day.AddDays(1) <= before.ToUniversalTime())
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

    private static string Name(DateTime day) => Prefix + day.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    private static DateTime? Day(string name) =>
        name.StartsWith(Prefix, StringComparison.Ordinal) && DateTime.TryParseExact(name.AsSpan(Prefix.Length), "yyyyMMdd", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime day) ? DateTime.SpecifyKind(day, DateTimeKind.Utc) : null;
}
