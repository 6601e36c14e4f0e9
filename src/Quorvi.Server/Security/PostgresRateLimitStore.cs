/*
 * Keeps request counts in a PostgreSQL table, one row per key holding the start of its current
 * window and the permits used in it. TryTakeAsync takes permits, CountsSinceAsync reads the
 * highest counts for a report, and DeleteEndedAsync clears old rows. Each opens the database first
 * and runs its single statement inside PostgresDatabase.Guard. Window starts are stored as UTC
 * ticks, so the three must agree on that form.
 */
using Npgsql;
using Quorvi.Server.Storage;

namespace Quorvi.Server.Security;

/// <summary>The counts of all servers in one table of the database they share: one statement takes the permits or refuses, atomically.</summary>
public sealed class PostgresRateLimitStore(PostgresDatabase database) : IRateLimitStore, IRateLimitReport
{
    /// <summary>
    /// Placed in the SQL text itself, since a table name cannot be a parameter; keys, times and
    /// numbers are passed as parameters.
    /// </summary>
    private readonly string counts = database.Name("rate_limits");

    /// <summary>
    /// Returns true when the permits were taken. With limit 10 and 8 used, taking 2 gives 10 and
    /// succeeds; taking 1 more in the same window would give 11, so the WHERE clause skips the
    /// update, used stays 10 and the result is false. Checking and counting in one statement keeps
    /// two servers from both taking the last permit.
    /// </summary>
    public async Task<bool> TryTakeAsync(string key, int permits, int limit, TimeSpan window, DateTime now, CancellationToken cancellationToken)
    {
        await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        return await PostgresDatabase.Guard(async () =>
        {
            // A new window starts the count again; within a window the row changes only while it stays within the limit.
            await using NpgsqlCommand take = database.DataSource.CreateCommand($"""
                INSERT INTO {counts} AS r (key, window_start, used) VALUES ($1, $2, $3)
                ON CONFLICT (key) DO UPDATE
                SET used = CASE WHEN r.window_start = excluded.window_start THEN r.used + excluded.used ELSE excluded.used END,
                    window_start = excluded.window_start
                WHERE r.window_start <> excluded.window_start OR r.used + excluded.used <= $4
                """);
            // The parameters have no names, so they are matched to $1 to $4 by the order in which
            // they are added.
            take.Parameters.Add(new NpgsqlParameter { Value = key });
            // The row's window is compared by equality, so every caller using a key must compute
            // the start with this same function and the same window length.
            take.Parameters.Add(new NpgsqlParameter { Value = LocalRateLimitStore.WindowStart(now, window) });
            take.Parameters.Add(new NpgsqlParameter { Value = permits });
            take.Parameters.Add(new NpgsqlParameter { Value = limit });
            // One affected row means the insert or the update happened; zero means the WHERE
            // clause refused it.
            return await take.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 1;
        }, "count a request").ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<RateCount>> CountsSinceAsync(DateTime since, int max, CancellationToken cancellationToken)
    {
        await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        return await PostgresDatabase.Guard(async () =>
        {
            // Ties in use are ordered by key, and the "C" collation makes that order independent
            // of the database's locale, so the cut at the limit is repeatable.
            await using NpgsqlCommand command = database.DataSource.CreateCommand($"""SELECT key, window_start, used FROM {counts} WHERE window_start >= $1 ORDER BY used DESC, key COLLATE "C" LIMIT $2""");
            // Converted to UTC before taking the ticks, to match the stored form; a DateTime of
            // unspecified kind is treated as local time here.
            command.Parameters.Add(new NpgsqlParameter { Value = since.ToUniversalTime().Ticks });
            command.Parameters.Add(new NpgsqlParameter { Value = max });
            var result = new List<RateCount>();
            await using NpgsqlDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                result.Add(new RateCount(reader.GetString(0), PostgresDatabase.Time(reader.GetInt64(1)), reader.GetInt32(2)));
            }

            return (IReadOnlyList<RateCount>)result;
        }, "read").ConfigureAwait(false);
    }

    /// <summary>Removes counts of windows that ended before <paramref name="before"/>, at most <paramref name="limit"/>.</summary>
    public async Task<int> DeleteEndedAsync(DateTime before, int limit, CancellationToken cancellationToken = default)
    {
        await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        return await PostgresDatabase.Guard(async () =>
        {
            // DELETE has no LIMIT in PostgreSQL, so the inner query picks the keys. A row is
            // chosen by when its window started, not when it ended: before must lie at least one
            // window length in the past to spare windows still running.
            await using NpgsqlCommand delete = database.DataSource.CreateCommand($"""
                DELETE FROM {counts} WHERE key = ANY (ARRAY(
                    SELECT key FROM {counts} WHERE window_start < $1 LIMIT $2))
                """);
            delete.Parameters.Add(new NpgsqlParameter { Value = before.ToUniversalTime().Ticks });
            delete.Parameters.Add(new NpgsqlParameter { Value = limit });
            // The number of rows removed; with limit 100, a result of 40 means this pass did not
            // fill its batch.
            return await delete.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }, "delete old rate counts").ConfigureAwait(false);
    }
}
