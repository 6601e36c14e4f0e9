using System.ComponentModel.DataAnnotations;

namespace Quorvi.Server;

/// <summary>Where documents and accounts are kept ("Storage" section).</summary>
public sealed class StorageOptions
{
    public const string Section = "Storage";

    /// <summary>"sqlite" (one machine, the default) or "postgres" (many server processes share one database).</summary>
    [RegularExpression("^(sqlite|postgres)$", ErrorMessage = "Storage:Provider must be \"sqlite\" or \"postgres\".")]
    public string Provider { get; set; } = "sqlite";

    /// <summary>The SQLite file; empty means "quorvi-server/server.db" in the user's local data folder.</summary>
    public string SqlitePath { get; set; } = "";

    public string ResolvedSqlitePath() => string.IsNullOrWhiteSpace(SqlitePath)
        ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "quorvi-server", "server.db")
        : Path.GetFullPath(SqlitePath);

    /// <summary>The Npgsql connection string, for the postgres provider.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>
    /// How many server processes share the PostgreSQL database: each sizes its connection pool to its
    /// share of the database's max_connections (unless the connection string sets Maximum Pool Size).
    /// </summary>
    [Range(1, 10_000)]
    public int Servers { get; set; } = 1;

    /// <summary>Connections of the database the servers leave to others (operators, monitoring, other programs); unset: a tenth.</summary>
    [Range(0, 100_000)]
    public int? ReservedConnections { get; set; }

    /// <summary>The PostgreSQL schema that holds the tables.</summary>
    [RegularExpression("^[a-z_][a-z0-9_]{0,62}$", ErrorMessage = "Storage:Schema must be a lower-case SQL identifier.")]
    public string Schema { get; set; } = "quorvi";

    /// <summary>
    /// PostgreSQL: how long a server answers an account record it read from memory. Saves a statement a
    /// request, but an account removed through another server keeps working that long; off unless set.
    /// </summary>
    [Range(typeof(TimeSpan), "00:00:00", "00:00:10")]
    public TimeSpan AccountRecordsFor { get; set; } = TimeSpan.Zero;
}

/// <summary>Accounts and sessions ("Auth" section).</summary>
public sealed class AuthOptions
{
    public const string Section = "Auth";

    /// <summary>Key that signs session tokens (base64 of at least 32 bytes). Never built in.</summary>
    public string? SigningKey { get; set; }

    [Range(typeof(TimeSpan), "00:01:00", "30.00:00:00")]
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(24);

    [Range(1_000, 10_000_000)]
    public int PasswordHashIterations { get; set; } = Cloud.PasswordHasher.DefaultIterations;
}

/// <summary>The operators' endpoints ("Operator" section).</summary>
public sealed class OperatorOptions
{
    public const string Section = "Operator";

    /// <summary>Shortest key the server starts with, so the key cannot be guessed in any number of tries.</summary>
    public const int MinKeyLength = 32;

    /// <summary>The key operators send in the X-Operator-Key header; without one the endpoints refuse everyone.</summary>
    public string? Key { get; set; }
}

/// <summary>Request size and rate limits ("Limits" section); rates are per minute.</summary>
public sealed class LimitsOptions
{
    public const string Section = "Limits";

    [Range(1024, 64 * 1024 * 1024)]
    public long MaxRequestBodyBytes { get; set; } = 2 * 1024 * 1024;

    [Range(1, 1_000_000)]
    public int SignInPerAddress { get; set; } = 60;

    [Range(1, 1_000_000)]
    public int SignInPerAccount { get; set; } = 10;

    [Range(1, 1_000_000)]
    public int JokerReadsPerAddress { get; set; } = 120;

    [Range(1, 1_000_000)]
    public int JokerReadsPerAccount { get; set; } = 30;

    [Range(1, 1_000_000)]
    public int OperatorCallsPerAddress { get; set; } = 120;

    /// <summary>Transfer codes one account may make; a code shown on screen lasts 15 minutes.</summary>
    [Range(1, 1_000_000)]
    public int TransferCodesPerAccount { get; set; } = 5;

    [Range(1, 1_000_000)]
    public int TransferCodesPerAddress { get; set; } = 30;

    /// <summary>Redeem attempts of all devices together: many accounts on many addresses must not guess at the sum of their budgets.</summary>
    [Range(1, 1_000_000)]
    public int TransferRedeemsOverall { get; set; } = 300;

    [Range(typeof(TimeSpan), "00:00:01", "01:00:00")]
    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(1);
}

/// <summary>
/// The proxies in front of the server ("Network" section). A request's client address comes from
/// X-Forwarded-For only when its direct peer is one of these; from anyone else the header is ignored.
/// </summary>
public sealed class NetworkOptions
{
    public const string Section = "Network";

    /// <summary>Addresses of trusted proxies, such as "10.0.0.5".</summary>
    public List<string> KnownProxies { get; set; } = [];

    /// <summary>Networks of trusted proxies in CIDR form, such as "10.0.0.0/24".</summary>
    public List<string> KnownNetworks { get; set; } = [];

    /// <summary>
    /// A Unix domain socket to listen on instead of any TCP address. Its folder decides who may
    /// connect (the balancer alone), so every peer on it is the balancer and its X-Forwarded-For is taken.
    /// </summary>
    public string? UnixSocket { get; set; }

    public bool IsValid() =>
        KnownProxies.All(p => System.Net.IPAddress.TryParse(p, out _)) && KnownNetworks.All(n => System.Net.IPNetwork.TryParse(n, out _))
        && (string.IsNullOrEmpty(UnixSocket) || Path.IsPathFullyQualified(UnixSocket));
}

/// <summary>How long write receipts are kept and how they are cleaned ("Receipts" section).</summary>
public sealed class ReceiptsOptions
{
    public const string Section = "Receipts";

    /// <summary>A device that resends a write later than this after it was applied gets it applied again.</summary>
    [Range(typeof(TimeSpan), "00:01:00", "365.00:00:00")]
    public TimeSpan KeepFor { get; set; } = TimeSpan.FromDays(7);

    [Range(typeof(TimeSpan), "00:00:01", "1.00:00:00")]
    public TimeSpan CleanEvery { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Receipts deleted per transaction, so cleaning never holds locks for long.</summary>
    [Range(1, 100_000)]
    public int BatchSize { get; set; } = 2_000;
}

/// <summary>Checks of what device writes leave behind ("Rules" section).</summary>
public sealed class RulesOptions
{
    public const string Section = "Rules";

    /// <summary>
    /// A user document keeps the six fields of the user record, each with a value of its type, after
    /// every device write (list transforms included). Off only for stores that hold other documents there.
    /// </summary>
    public bool CheckUserRecords { get; set; } = true;
}
