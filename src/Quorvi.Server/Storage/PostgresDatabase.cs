using Npgsql;
using NpgsqlTypes;
using Quorvi.Cloud;

namespace Quorvi.Server.Storage;

/// <summary>
/// One PostgreSQL schema and this server's pool of connections to it, shared by the storage engine,
/// the write receipts' days and the rate counts. Opening sizes the pool and brings the schema to
/// this server's version (<see cref="PostgresMigrations"/>). The schema name is a validated identifier.
/// </summary>
public sealed class PostgresDatabase : IAsyncDisposable
{
    /// <summary>At first a small pool from the connection string; from the first open on, one sized to this server's share.</summary>
    private NpgsqlDataSource dataSource;
    private readonly string connectionString;
    private readonly int servers;
    private readonly int? reserved;
    private bool sized;
    private readonly object openGate = new();
    private Task? opening;

    /// <param name="servers">
    /// How many server processes share the database. Unless the connection string sets Maximum Pool Size,
    /// each takes an equal share of the connections the database admits, less <paramref name="reserved"/> kept for others.
    /// </param>
    /// <param name="reserved">Connections left to others (operators, monitoring, other programs); null: a tenth, at least 5.</param>
    public PostgresDatabase(string connectionString, string schema = "quorvi", int servers = 1, int? reserved = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        ArgumentOutOfRangeException.ThrowIfLessThan(servers, 1);
        if (!System.Text.RegularExpressions.Regex.IsMatch(schema, "^[a-z_][a-z0-9_]{0,62}$"))
        {
            throw new ArgumentException("The schema must be a lower-case SQL identifier.", nameof(schema));
        }

        Schema = schema;
        this.connectionString = WithDefaults(connectionString);
        Multiplexing = new NpgsqlConnectionStringBuilder(this.connectionString).Multiplexing;
        this.servers = servers;
        this.reserved = reserved;
        sized = Mentions(connectionString, "Maximum Pool Size", "Max Pool Size", "MaxPoolSize");
        dataSource = NpgsqlDataSource.Create(this.connectionString);
    }

    public string Schema { get; }

    /// <summary>The pool; open the database first.</summary>
    public NpgsqlDataSource DataSource => dataSource;

    /// <summary>Whether commands share connections (set in the connection string); a transaction then binds one.</summary>
    public bool Multiplexing { get; }

    /// <summary>The most connections this server opens.</summary>
    public int PoolSize => new NpgsqlConnectionStringBuilder(dataSource.ConnectionString).MaxPoolSize;

    /// <summary>A table or function of the schema, quoted.</summary>
    public string Name(string table) => $"\"{Schema}\".{table}";

    public Task OpenAsync(CancellationToken cancellationToken = default)
    {
        // Every request opens first: once open, that must cost no lock, or all requests queue on one.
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
                    await using NpgsqlConnection connection = await dataSource.OpenConnectionAsync(CancellationToken.None).ConfigureAwait(false);
                    await PostgresMigrations.MigrateAsync(connection, Schema, CancellationToken.None).ConfigureAwait(false);
                }, "open");
            }

            return opening.WaitAsync(cancellationToken);
        }
    }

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

    /// <summary>
    /// No reset on close (we leave no session state: only transaction-scoped locks, no SET, no temporary
    /// tables) and automatic preparation of the few statements we send, unless the operator chose otherwise.
    /// Multiplexing stays the operator's choice: it cut the CPU per add in load runs, but together with
    /// automatic preparation, concurrent commits that fail their version check now and then met
    /// "prepared statement does not exist" from the driver.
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

    public ValueTask DisposeAsync() => dataSource.DisposeAsync();

    internal static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (object value in values)
        {
            command.Parameters.Add(value as NpgsqlParameter ?? new NpgsqlParameter { Value = value });
        }

        return command;
    }

    internal static NpgsqlParameter TextArray(string[] values) => new() { Value = values, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text };

    internal static DateTime Time(long ticks) => new(ticks, DateTimeKind.Utc);

    /// <summary>The database's failures as the cloud's: a text it cannot hold is the request's fault, the rest an outage.</summary>
    internal static async Task<T> Guard<T>(Func<Task<T>> work, string what)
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

    internal static async Task Guard(Func<Task> work, string what) =>
        await Guard(async () =>
        {
            await work().ConfigureAwait(false);
            return true;
        }, what).ConfigureAwait(false);
}
