using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Npgsql;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Server;

namespace Quorvi.Benchmarks.Server;

/// <summary>
/// Load run (not a BenchmarkDotNet job: it measures a whole server under concurrency). A server
/// on PostgreSQL in this process on 127.0.0.1; 200 accounts fire the app's add-a-character
/// transaction (read the user document, update "collectedCharacters" and "lastUpdateTimestamp")
/// for a fixed number of requests; then pgbench's simple-update run on the same PostgreSQL as
/// the peer. Run: dotnet run -c Release --project bench/Quorvi.Benchmarks -- server-load [requests]
/// with QUORVI_BENCH_POSTGRES (or QUORVI_TEST_POSTGRES) naming the PostgreSQL server.
/// </summary>
public static partial class ServerLoad
{
    private const int Accounts = 200;

    public static async Task<int> RunAsync(string[] args)
    {
        int requests = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 4000;
        string? connection = Environment.GetEnvironmentVariable("QUORVI_BENCH_POSTGRES") ?? Environment.GetEnvironmentVariable("QUORVI_TEST_POSTGRES");
        if (string.IsNullOrWhiteSpace(connection))
        {
            Console.Error.WriteLine("Set QUORVI_BENCH_POSTGRES to a PostgreSQL connection string (Host=127.0.0.1;Port=...;Username=postgres;Database=postgres).");
            return 2;
        }

        var builder = new NpgsqlConnectionStringBuilder(connection);
        if (builder.Host is not ("127.0.0.1" or "localhost"))
        {
            Console.Error.WriteLine("The load run only talks to a PostgreSQL on 127.0.0.1.");
            return 2;
        }

        string schema = "load_" + Guid.NewGuid().ToString("N")[..12];
        WebApplication app = QuorviServer.Build(["--environment", "Production"], b =>
        {
            b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Logging:LogLevel:Default"] = "Warning",
                ["Storage:Provider"] = "postgres",
                ["Storage:ConnectionString"] = connection + ";Maximum Pool Size=64",
                ["Storage:Schema"] = schema,
                ["Auth:SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
                ["Auth:PasswordHashIterations"] = "1000",
                ["Limits:SignInPerAddress"] = "1000000",
            });
            b.WebHost.UseUrls("http://127.0.0.1:0");
        });
        await app.StartAsync();
        var baseAddress = new Uri(app.Urls.First());
        string folder = Path.Combine(Path.GetTempPath(), "quorvi-load-" + Guid.NewGuid().ToString("N"));
        var clients = new List<(ServerBackend Client, DocumentReference Doc)>();
        try
        {
            Console.WriteLine($"Creating {Accounts} accounts on {baseAddress} (PostgreSQL schema {schema})...");
            await Parallel.ForEachAsync(Enumerable.Range(0, Accounts), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
            {
                ServerBackend client = CloudBackends.CreateServer(baseAddress, Path.Combine(folder, "d" + i), new ServerBackendOptions { RequestTimeout = TimeSpan.FromSeconds(30) });
                client.Firestore.Settings.PersistenceEnabled = false;
                AuthUser user = await client.Auth.CreateUserWithEmailAndPasswordAsync($"load-{i}@bench.quorvi.local", "Qv-bench-password", ct);
                DocumentReference doc = client.Firestore.Collection("users").Document(user.UserId);
                await doc.SetAsync(new Dictionary<string, object?> { ["collectedCharacters"] = Array.Empty<string>(), ["lastUpdateTimestamp"] = "", ["collectionResetCount"] = 0 }, ct);
                lock (clients)
                {
                    clients.Add((client, doc));
                }
            });

            Console.WriteLine($"Firing {requests} add-a-character transactions from {Accounts} concurrent accounts...");
            var latencies = new double[requests];
            int next = -1;
            int failures = 0;
            var wall = Stopwatch.StartNew();
            await Task.WhenAll(clients.Select(async c =>
            {
                int n;
                while ((n = Interlocked.Increment(ref next)) < requests)
                {
                    string character = "LJ" + (n % 20 + 1).ToString("D2", CultureInfo.InvariantCulture);
                    long start = Stopwatch.GetTimestamp();
                    try
                    {
                        await c.Client.Firestore.RunTransactionAsync(async tx =>
                        {
                            DocumentSnapshot s = await tx.GetSnapshotAsync(c.Doc);
                            List<string> list = s.GetValue<List<string>>("collectedCharacters");
                            if (!list.Contains(character))
                            {
                                list.Add(character);
                            }

                            tx.Update(c.Doc, new Dictionary<string, object?>
                            {
                                ["collectedCharacters"] = list,
                                ["lastUpdateTimestamp"] = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture),
                            });
                        });
                    }
                    catch (CloudException)
                    {
                        Interlocked.Increment(ref failures);
                    }

                    latencies[n] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
            }));
            wall.Stop();
            Array.Sort(latencies);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"server: {requests} transactions in {wall.Elapsed.TotalSeconds:F2} s = {requests / wall.Elapsed.TotalSeconds:F0} tx/s, p50 {Percentile(latencies, 0.50):F1} ms, p99 {Percentile(latencies, 0.99):F1} ms, failed {failures}"));
        }
        finally
        {
            foreach ((ServerBackend client, _) in clients)
            {
                await client.DisposeAsync();
            }

            await app.StopAsync();
            await app.DisposeAsync();
            await using (var data = NpgsqlDataSource.Create(connection))
            {
                await using NpgsqlCommand drop = data.CreateCommand($"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE");
                await drop.ExecuteNonQueryAsync();
            }

            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // Temp files; left for the system to clean.
            }
        }

        return await PgbenchAsync(builder) ? 0 : 1;
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>pgbench -i, then the simple-update run (-N) with 16 clients and 4 threads for a fixed count, in a database of its own.</summary>
    private static async Task<bool> PgbenchAsync(NpgsqlConnectionStringBuilder target)
    {
        string? pgbench = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin", "pgbench")).Where(File.Exists).OrderBy(p => p).LastOrDefault()
            : null;
        if (pgbench is null)
        {
            Console.Error.WriteLine("pgbench is not installed; no peer number.");
            return false;
        }

        const string database = "quorvi_pgbench";
        await using (var admin = NpgsqlDataSource.Create(target.ConnectionString))
        {
            await using NpgsqlCommand drop = admin.CreateCommand($"DROP DATABASE IF EXISTS {database}");
            await drop.ExecuteNonQueryAsync();
            await using NpgsqlCommand create = admin.CreateCommand($"CREATE DATABASE {database}");
            await create.ExecuteNonQueryAsync();
        }

        string[] common = ["-h", target.Host!, "-p", target.Port.ToString(CultureInfo.InvariantCulture), "-U", target.Username ?? "postgres"];
        await Run(pgbench, [.. common, "-i", "-q", database]);
        string output = await Run(pgbench, [.. common, "-N", "-c", "16", "-j", "4", "-t", "1000", database]);
        Match tps = TpsPattern().Match(output);
        Console.WriteLine("pgbench -N -c 16 -j 4 -t 1000: " + (tps.Success ? tps.Groups[1].Value + " tps" : output));
        await using (var admin = NpgsqlDataSource.Create(target.ConnectionString))
        {
            await using NpgsqlCommand drop = admin.CreateCommand($"DROP DATABASE IF EXISTS {database}");
            await drop.ExecuteNonQueryAsync();
        }

        return tps.Success;
    }

    private static async Task<string> Run(string program, string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(info)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return await stdout + await stderr;
    }

    [GeneratedRegex(@"tps = ([0-9.]+)")]
    private static partial Regex TpsPattern();
}
