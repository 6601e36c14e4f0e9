/*
 * Starts, drives and stops a real cluster for the tests and gives them their ways into it.
 * InitializeAsync checks the ports, fills the script's environment, runs `start` and reads the
 * operator key and database password from secrets.env; nothing that needs those values works
 * earlier. Tests then go through HAProxy (DeviceAsync, Operator, ProvisionAsync), straight to one
 * server's socket (OverSocket, ReadyAsync) or to PostgreSQL itself (ScalarAsync, TextAsync). The
 * cluster is shared, so a test that needs every server can call AllUpAsync first. DisposeAsync
 * runs `stop` and then deletes the folder.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using Npgsql;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Cloud.Wire;
using Quorvi.Server.Endpoints;

namespace Quorvi.Server.Tests.Cluster;

/// <summary>
/// Three real server processes on a private PostgreSQL behind HAProxy, brought up by
/// scripts/cluster.sh once for the cluster tests. Ports from QUORVI_TEST_CLUSTER_PORT (26700 by default, below the range of outgoing connections' ports):
/// HAProxy there, PostgreSQL 32 above; the servers on Unix sockets in the cluster's folder.
/// </summary>
public sealed class ClusterFixture : IAsyncLifetime
{
    /// <summary>
    /// Servers are numbered from 1 up to this count, in socket and pid file names as in the loops
    /// below; the script gets the same count.
    /// </summary>
    public const int Servers = 3;

    /// <summary>
    /// The random suffix keeps two runs from sharing sockets and pid files. Keep the path short:
    /// Linux limits a Unix socket's path to about 108 bytes, and `sockets/s1.sock` is still added
    /// to it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvi-cluster-test-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly int basePort = int.Parse(Environment.GetEnvironmentVariable("QUORVI_TEST_CLUSTER_PORT") ?? "26700", System.Globalization.CultureInfo.InvariantCulture);
    private Dictionary<string, string> environment = [];

    public Uri Balancer => new($"http://127.0.0.1:{basePort}/");

    /// <summary>Server <paramref name="n"/>'s socket, which only this user (HAProxy's) may open.</summary>
    public string Socket(int n) => Path.Combine(folder, "sockets", $"s{n}.sock");

    /// <summary>
    /// Reads the pid file on each call, so ask again after a revive instead of keeping the number.
    /// </summary>
    public int ServerPid(int n) => int.Parse(File.ReadAllText(Path.Combine(folder, $"server-{n}.pid")).Trim(), System.Globalization.CultureInfo.InvariantCulture);

    public string OperatorKey { get; private set; } = "";

    public string Postgres { get; private set; } = "";

    /// <summary>
    /// Why the fixture's ports (HAProxy's and PostgreSQL's, 32 above) cannot be used, or null. Inside the
    /// kernel's range for outgoing connections (<paramref name="localPortRange"/>, as in
    /// /proc/sys/net/ipv4/ip_local_port_range) a client socket may hold one just as a server wants it.
    /// </summary>
    internal static string? PortProblem(int basePort, string? localPortRange)
    {
        int[] ports = [basePort, basePort + 32];
        // Both ports must fit: 65510 is valid itself, but 65510 + 32 = 65542 is not.
        if (ports.Any(p => p is < 1024 or > 65535))
        {
            return $"QUORVI_TEST_CLUSTER_PORT {basePort}: the cluster needs ports {basePort} and {basePort + 32}, between 1024 and 65535.";
        }

        // A null separator splits on any whitespace, so the kernel's tab and final newline need no
        // trimming. A null range gives no parts, and the check below is skipped.
        string[] range = (localPortRange ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        // FirstOrDefault gives 0 when neither port is inside, which `> 0` turns into no match; a
        // real port is at least 1024 here. With base 32740 and range 32768-60999, the first port
        // passes and 32772 is reported.
        if (range.Length == 2 && int.TryParse(range[0], out int low) && int.TryParse(range[1], out int high)
            && ports.FirstOrDefault(p => p >= low && p <= high) is int inside and > 0)
        {
            return $"QUORVI_TEST_CLUSTER_PORT {basePort}: port {inside} lies in the kernel's range for outgoing connections ({low}-{high}); choose ports below {low} or above {high}.";
        }

        return null;
    }

    public async Task InitializeAsync()
    {
        const string rangeFile = "/proc/sys/net/ipv4/ip_local_port_range";
        // Checked before the script runs, so a bad port fails with its reason and no process has
        // been started.
        if (PortProblem(basePort, File.Exists(rangeFile) ? File.ReadAllText(rangeFile) : null) is string problem)
        {
            throw new InvalidOperationException(problem);
        }

        // Every later script call gets this same dictionary, so `revive` and `stop` work with the
        // folder, ports and limits that `start` had.
        environment = new Dictionary<string, string>
        {
            ["QUORVI_CLUSTER_DIR"] = folder,
            ["QUORVI_CLUSTER_SERVERS"] = Servers.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["QUORVI_CLUSTER_PORT"] = basePort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["QUORVI_CLUSTER_PG_PORT"] = (basePort + 32).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["QUORVI_CLUSTER_PG_MAX_CONNECTIONS"] = "400",
            // Every test device comes from this one address; the budgets under test are elsewhere.
            ["Limits__SignInPerAddress"] = "1000000",
            ["Limits__JokerReadsPerAddress"] = "1000000",
            ["Limits__OperatorCallsPerAddress"] = "100000",
            ["Auth__PasswordHashIterations"] = "1000",
            // The fault tests count writes in free-form user documents.
            ["Rules__CheckUserRecords"] = "false",
        };
        await ScriptAsync("start");
        // Splitting into at most two parts keeps any '=' inside a value: `A=b=c` gives key `A` and
        // value `b=c`. Each line must hold an '=' and a key of its own, or this throws.
        Dictionary<string, string> secrets = File.ReadAllLines(Path.Combine(folder, "secrets.env"))
            .Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        OperatorKey = secrets["OPERATOR_KEY"];
        Postgres = $"Host=127.0.0.1;Port={basePort + 32};Username=postgres;Password={secrets["PG_PASSWORD"]};Database=postgres";
    }

    public async Task DisposeAsync()
    {
        // Stop first: the servers and PostgreSQL keep their files in the folder deleted next.
        await ScriptAsync("stop");
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // PostgreSQL's own files; the temp folder is cleaned later anyway.
        }
    }

    public Task<string> ScriptAsync(params string[] args) => RunAsync("bash", [Path.Combine(Root(), "scripts", "cluster.sh"), .. args]);

    /// <summary>A device of the cluster, through HAProxy, with its own data folder.</summary>
    public async Task<(ServerBackend Client, AuthUser User)> DeviceAsync(bool persistence = false)
    {
        // A fresh data folder per call keeps devices from seeing each other's local state. The
        // caller owns the returned client and disposes it.
        ServerBackend client = CloudBackends.CreateServer(Balancer, Path.Combine(folder, "devices", Guid.NewGuid().ToString("N")), new ServerBackendOptions
        {
            OfflineVerifierIterations = 1000,
            RequestTimeout = TimeSpan.FromSeconds(10),
            RequestRetries = 4,
            RetryDelay = TimeSpan.FromMilliseconds(50),
            MaxRetryDelay = TimeSpan.FromMilliseconds(500),
            QueueDrainTimeout = TimeSpan.FromSeconds(30),
        });
        client.Firestore.Settings.PersistenceEnabled = persistence;
        // The random address lets any number of devices sign up in the one shared database without
        // a clash.
        AuthUser user = await client.Auth.CreateUserWithEmailAndPasswordAsync($"cl-{Guid.NewGuid():N}@test.quorvi.local", "Qv-test-password-1");
        return (client, user);
    }

    /// <summary>
    /// Sends the operator key with every request, so call it only after InitializeAsync has read
    /// the key. The caller disposes the client.
    /// </summary>
    public HttpClient Operator()
    {
        var http = new HttpClient { BaseAddress = Balancer };
        http.DefaultRequestHeaders.Add(OperatorEndpoints.KeyHeader, OperatorKey);
        return http;
    }

    public async Task<IReadOnlyList<string>> ProvisionAsync(int count)
    {
        using HttpClient http = Operator();
        using HttpResponseMessage response = await http.PostAsJsonAsync("/v1/operator/jokers", new { type = 2, count });
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<ProvisionResponse>())!.Codes;
    }

    /// <summary>An HTTP client whose every connection goes to a Unix socket, as the balancer's do.</summary>
    public static HttpClient OverSocket(string path) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (_, cancellationToken) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            try
            {
                await socket.ConnectAsync(new System.Net.Sockets.UnixDomainSocketEndPoint(path), cancellationToken);
                // From here the stream owns the socket and closes it with the connection; until
                // then only the catch below can release it.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = new Uri("http://server/"), Timeout = TimeSpan.FromSeconds(2) };

    /// <summary>Whether server <paramref name="n"/> answers ready on its socket.</summary>
    public Task<bool> ReadyAsync(int n) => AnswersReadyAsync(OverSocket(Socket(n)));

    public Task<bool> BalancerReadyAsync() => AnswersReadyAsync(new HttpClient { BaseAddress = Balancer, Timeout = TimeSpan.FromSeconds(2) });

    /// <summary>
    /// Takes ownership of the client and disposes it, so each probe opens a new connection and
    /// cannot pass on one left from before a server was killed.
    /// </summary>
    private static async Task<bool> AnswersReadyAsync(HttpClient http)
    {
        using (http)
        {
            try
            {
                using HttpResponseMessage response = await http.GetAsync("/health/ready");
                return response.IsSuccessStatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // A refused connection or the two-second timeout (TaskCanceledException) means
                // "not ready", which lets callers poll; other exceptions still reach the test.
                return false;
            }
        }
    }

    /// <summary>
    /// Polls until the condition holds, pausing 100 ms between tries. Time is checked only before a
    /// try, so a slow condition can overrun the timeout and still count; a zero timeout returns
    /// false without trying.
    /// </summary>
    public static async Task<bool> WaitAsync(Func<Task<bool>> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (await condition())
            {
                return true;
            }

            await Task.Delay(100);
        }

        return false;
    }

    /// <summary>Brings every server back (after a test killed one) and waits until all are ready again.</summary>
    public async Task AllUpAsync()
    {
        for (int n = 1; n <= Servers; n++)
        {
            // Only servers that do not answer are revived; the others keep their process and
            // state.
            if (!await ReadyAsync(n))
            {
                await ScriptAsync("revive", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        // One pass must find every server and then the balancer ready, since a server answering on
        // its socket does not show that HAProxy already passes requests on.
        Assert.True(await WaitAsync(async () =>
        {
            for (int n = 1; n <= Servers; n++)
            {
                if (!await ReadyAsync(n))
                {
                    return false;
                }
            }

            return await BalancerReadyAsync();
        }, TimeSpan.FromSeconds(60)), "the cluster did not come back");
    }

    /// <summary>
    /// The query must give a number in the first column of its first row; no row at all counts as
    /// 0, because Convert turns null into 0.
    /// </summary>
    public async Task<long> ScalarAsync(string sql, params object[] values) =>
        Convert.ToInt64(await QueryAsync(sql, values), System.Globalization.CultureInfo.InvariantCulture);

    public async Task<string> TextAsync(string sql, params object[] values) => (string)(await QueryAsync(sql, values))!;

    private async Task<object?> QueryAsync(string sql, object[] values)
    {
        // A data source of its own per query, disposed with its pool, leaves no idle connections
        // behind on the server.
        await using var data = NpgsqlDataSource.Create(Postgres);
        await using NpgsqlCommand command = data.CreateCommand(sql);
        foreach (object value in values)
        {
            // Without names, Npgsql binds parameters by position: the first value is $1, the
            // second $2.
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }

        return await command.ExecuteScalarAsync();
    }

    private async Task<string> RunAsync(string program, string[] args)
    {
        (int code, string output) = await Programs.RunAsync(program, args, environment);
        // A failing script throws with its whole output, so no caller has to look at the exit
        // code.
        if (code != 0)
        {
            throw new InvalidOperationException($"cluster.sh {string.Join(' ', args)} failed ({code}): {output}");
        }

        return output;
    }

    private static string Root()
    {
        // Climbs from the test's output folder to the first one holding the script;
        // GetDirectoryName gives null above the root, which ends the loop.
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "scripts", "cluster.sh")))
            {
                return dir;
            }
        }

        throw new InvalidOperationException("scripts/cluster.sh is not found above the test's folder.");
    }
}

/// <summary>
/// xUnit makes one fixture for all classes in this collection and does not run their tests in
/// parallel with each other, so a test may stop a server without disturbing another.
/// </summary>
[CollectionDefinition(nameof(ClusterFixture))]
public sealed class ClusterFixtureDefinition : ICollectionFixture<ClusterFixture>;
