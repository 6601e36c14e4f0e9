using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Server;

namespace Quorvi.Server.Tests;

/// <summary>
/// A real server in this process on 127.0.0.1, over a SQLite file or a PostgreSQL schema of its
/// own. It can be stopped and started again on the same port, as a server going away and coming back.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string OperatorKey = "test-operator-key-7f3a-5c91e2d84b06aa";

    private readonly Dictionary<string, string?> settings;
    private WebApplication? app;

    private readonly Action<IServiceCollection>? services;

    private TestServer(Dictionary<string, string?> settings, string folder, Action<IServiceCollection>? services)
    {
        this.settings = settings;
        this.services = services;
        Folder = folder;
    }

    public string Folder { get; }

    public Uri BaseAddress { get; private set; } = null!;

    public DocumentStore Store => app!.Services.GetRequiredService<DocumentStore>();

    public IServiceProvider Services => app!.Services;

    public static string SigningKey { get; } = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// The PostgreSQL server of the test run: QUORVI_TEST_POSTGRES (which CI must set), or outside
    /// CI a private cluster started for this run.
    /// </summary>
    public static string Postgres
    {
        get
        {
            string? connection = Environment.GetEnvironmentVariable("QUORVI_TEST_POSTGRES");
            if (!string.IsNullOrWhiteSpace(connection))
            {
                return connection;
            }

            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException("QUORVI_TEST_POSTGRES is not set; CI runs the PostgreSQL tests through scripts/test.sh, which starts one.");
            }

            return PrivatePostgres.ConnectionString;
        }
    }

    public static async Task<TestServer> StartAsync(bool postgres = false, Action<Dictionary<string, string?>>? configure = null,
        Action<IServiceCollection>? services = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "quorvi-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var settings = new Dictionary<string, string?>
        {
            ["Logging:LogLevel:Default"] = "Warning",
            ["Auth:SigningKey"] = SigningKey,
            ["Auth:PasswordHashIterations"] = "1000",
            ["Operator:Key"] = OperatorKey,
            ["Limits:SignInPerAddress"] = "100000",
            ["Limits:SignInPerAccount"] = "1000",
            ["Limits:JokerReadsPerAddress"] = "100000",
            ["Limits:JokerReadsPerAccount"] = "1000",
            // Limits count in fixed windows; an hour keeps a test that counts up to a limit
            // from meeting a window's end midway. Tests of the window itself set their own.
            ["Limits:Window"] = "01:00:00",
            ["Storage:SqlitePath"] = Path.Combine(folder, "server.db"),
            // Most suites use a user document as a free-form document; tests of the user record's shape turn this on.
            ["Rules:CheckUserRecords"] = "false",
        };
        if (postgres)
        {
            settings["Storage:Provider"] = "postgres";
            settings["Storage:ConnectionString"] = Postgres;
            settings["Storage:Schema"] = "t" + Guid.NewGuid().ToString("N")[..16];
        }

        configure?.Invoke(settings);
        var server = new TestServer(settings, folder, services);
        await server.StartAsync(0);
        return server;
    }

    /// <summary>Starts again on the same port, over the same store.</summary>
    public Task RestartAsync() => StartAsync(BaseAddress.Port);

    public async Task StopAsync()
    {
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
            app = null;
        }
    }

    /// <summary>A device client of this server with its own data folder (or the one given, to "restart" a device).</summary>
    public ServerBackend Client(string? dataFolder = null, ServerBackendOptions? options = null) =>
        CloudBackends.CreateServer(BaseAddress, dataFolder ?? Path.Combine(Folder, "device-" + Guid.NewGuid().ToString("N")), options ?? FastClient());

    /// <summary>A new account made over plain HTTP: its user id and bearer token.</summary>
    public static async Task<(string UserId, string Token)> SignUpAsync(HttpClient http, string? email = null)
    {
        using HttpResponseMessage response = await http.PostAsJsonAsync("/v1/accounts/sign-up",
            new { email = email ?? $"raw-{Guid.NewGuid():N}@test.quorvi.local", password = "Qv-test-password-1" });
        response.EnsureSuccessStatusCode();
        using JsonDocument body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return (body.RootElement.GetProperty("userId").GetString()!, body.RootElement.GetProperty("token").GetString()!);
    }

    public HttpClient Http() => new() { BaseAddress = BaseAddress };

    /// <summary>A client whose connections leave from another loopback address (127.0.0.0/8), as a second machine would.</summary>
    public HttpClient HttpFrom(string localAddress)
    {
        var local = new System.Net.IPEndPoint(System.Net.IPAddress.Parse(localAddress), 0);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(local);
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = BaseAddress };
    }

    public static ServerBackendOptions FastClient() => new()
    {
        OfflineVerifierIterations = 1000,
        RequestTimeout = TimeSpan.FromSeconds(5),
        RetryDelay = TimeSpan.FromMilliseconds(20),
        MaxRetryDelay = TimeSpan.FromMilliseconds(200),
        RequestRetries = 1,
        QueueDrainTimeout = TimeSpan.FromSeconds(1),
    };

    public Task ProvisionAsync(string collection, string id, IReadOnlyDictionary<string, object?> fields) =>
        Store.CommitAsync(new CommitRequest([DocumentWrite.Set(new DocumentPath(collection, id), fields)]));

    /// <summary>Provisions a fresh, unclaimed joker code of this prize type and returns it.</summary>
    public async Task<string> ProvisionJokerAsync(int type = 2)
    {
        string code = "JK" + Guid.NewGuid().ToString("N")[..16].ToUpperInvariant();
        await ProvisionAsync("Quorvi", code, new Dictionary<string, object?> { ["isUsed"] = false, ["type"] = type });
        return code;
    }

    /// <summary>The four fields a device writes when it claims a joker code.</summary>
    public static Dictionary<string, object?> ClaimFields(int type = 2, string device = "device-1") => new()
    {
        ["isUsed"] = true,
        ["date"] = FieldValue.ServerTimestamp,
        ["deviceIdentifier"] = device,
        ["type"] = type,
    };

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (settings.GetValueOrDefault("Storage:Provider") == "postgres" && settings["Storage:Schema"] is string schema)
        {
            try
            {
                await using var data = Npgsql.NpgsqlDataSource.Create(settings["Storage:ConnectionString"]!);
                await using Npgsql.NpgsqlCommand drop = data.CreateCommand($"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE");
                await drop.ExecuteNonQueryAsync();
            }
            catch (Npgsql.NpgsqlException)
            {
                // An unreachable server (a test of that) has nothing to drop.
            }
        }

        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A client may still hold a file; the temp folder is cleaned later anyway.
        }
    }

    private async Task StartAsync(int port)
    {
        WebApplication built = QuorviServer.Build(["--environment", "Production"], builder =>
        {
            builder.Configuration.AddInMemoryCollection(settings);
            builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
            services?.Invoke(builder.Services);
        });
        await built.StartAsync();
        app = built;
        BaseAddress = new Uri(built.Urls.First());
    }
}
