/*
 * Measures the servers by running scripts/cluster.sh and putting a fixed time of transactions on
 * them. RunAsync starts a cluster for each server count, and for each device count calls
 * AddLoadAsync, then pgbench on the same PostgreSQL, and prints one line. AddLoadAsync creates the
 * accounts, drives the devices and takes readings through a probe at the start and end of the
 * measured time; costs per add are differences between those readings. CPU and memory come from
 * /proc and the programs from /usr/lib/postgresql, so it needs Linux with PostgreSQL installed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;

namespace Quorvi.Benchmarks.Server;

/// <summary>
/// Load run (not a BenchmarkDotNet job: it measures whole server processes under concurrency).
/// For each server count, scripts/cluster.sh starts a private PostgreSQL, the servers (their own
/// processes, server GC, on Unix sockets) and HAProxy; for each device count, that many accounts fire the app's
/// add-a-character transaction (read the user document, update "collectedCharacters" and
/// "lastUpdateTimestamp") for a fixed time, one server directly on its socket, several through HAProxy. The
/// peer, in the same run on the same PostgreSQL: pgbench -N at the same number of clients.
/// The first seconds of each load are not measured: the servers' code is still being compiled to its
/// final tier then (on a busy machine for longer), and that is not their speed.
/// Run: dotnet run -c Release --project bench/Quorvi.Benchmarks -- server-load [--servers 1,3] [--devices 200,1000] [--seconds 10] [--warmup 10]
/// [--balancer] (one server through HAProxy too) [--pin K] (scale-out on one machine: PostgreSQL, HAProxy, this load
/// generator with pgbench, and each server K cores of their own, so N servers get N times the cores of one; [--pg-cores C]
/// gives PostgreSQL C cores instead of 4)
/// [--window S] (a soak: rate, p99, the servers' memory and PostgreSQL's checkpoints every S seconds)
/// [--profile] (the statements PostgreSQL ran while measuring, per add: calls and execution time, from pg_stat_statements)
/// [--peer-seconds S] (pgbench for S seconds instead of as long as the load, for a long soak).
/// </summary>
public static partial class ServerLoad
{
    /// <summary>
    /// Returns 0 when the runs are done, 1 when a cluster does not start and 2 when the cores do
    /// not suffice for --pin.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        int[] serverCounts = Option(args, "--servers", "1,3");
        int[] deviceCounts = Option(args, "--devices", "200,1000");
        int seconds = Option(args, "--seconds", "10")[0];
        int warmup = Option(args, "--warmup", "10")[0];
        bool balancerAlways = args.Contains("--balancer");
        int pin = args.Contains("--pin") ? Option(args, "--pin", "2")[0] : 0;
        // 0 means no readings between the first and the last.
        int window = Option(args, "--window", "0")[0];
        bool profile = args.Contains("--profile");
        int peerSeconds = args.Contains("--peer-seconds") ? Option(args, "--peer-seconds", "10")[0] : seconds;
        string root = FindRoot();
        // The servers' sockets lie under this folder, and Linux limits a Unix socket's path to
        // about 108 bytes, so the name has to stay short.
        string dir = Path.Combine(Path.GetTempPath(), "quorvi-load-" + Guid.NewGuid().ToString("N")[..8]);
        // Handed to the cluster script as environment variables. The names with a double
        // underscore are .NET configuration keys (Limits:SignInPerAddress); the devices all sign
        // in from this one machine, hence the high limit per address.
        var environment = new Dictionary<string, string>
        {
            ["QUORVI_CLUSTER_DIR"] = dir,
            ["QUORVI_CLUSTER_PORT"] = Environment.GetEnvironmentVariable("QUORVI_CLUSTER_PORT") ?? "26580",
            ["QUORVI_CLUSTER_PG_PORT"] = Environment.GetEnvironmentVariable("QUORVI_CLUSTER_PG_PORT") ?? "26532",
            ["Limits__SignInPerAddress"] = "1000000",
            ["Auth__PasswordHashIterations"] = "1000",
        };

        // pgbench, the peer, needs as many connections as there are devices, beside the servers' pools.
        int pgbenchClients = deviceCounts.Max();
        // With 1000 devices at most this asks for 2200 connections and tells the servers to leave
        // 1020 of them alone.
        environment["QUORVI_CLUSTER_PG_MAX_CONNECTIONS"] = (1200 + pgbenchClients).ToString(CultureInfo.InvariantCulture);
        environment["Storage__ReservedConnections"] = (pgbenchClients + 20).ToString(CultureInfo.InvariantCulture);
        // PostgreSQL loads this library only at its start, so the option must be set before the
        // cluster is started; the extension itself is created by the probe.
        if (profile)
        {
            environment["QUORVI_CLUSTER_PG_OPTIONS"] = "shared_preload_libraries=pg_stat_statements pg_stat_statements.track=all";
        }
        int pgCores = Option(args, "--pg-cores", "4")[0];
        // Checked against the largest server count, so that one layout of cores fits each cluster
        // of the run.
        if (pin > 0 && !Pin(pin, serverCounts.Max(), pgCores, environment))
        {
            return 2;
        }

        var results = new List<string>();
        bool built = false;
        foreach (int servers in serverCounts)
        {
            environment["QUORVI_CLUSTER_SERVERS"] = servers.ToString(CultureInfo.InvariantCulture);
            // The first start builds the servers and later ones reuse that build.
            environment["QUORVI_CLUSTER_NO_BUILD"] = built ? "1" : "0";
            Console.WriteLine($"Starting {servers} server(s)...");
            (int code, string output) = await RunAsync("bash", [Path.Combine(root, "scripts", "cluster.sh"), "start"], environment, TimeSpan.FromMinutes(10));
            built = true;
            // Starts before the exit code is looked at, so a cluster that came up halfway is
            // stopped too. On that early return the folder is left in place.
            try
            {
                if (code != 0)
                {
                    Console.Error.WriteLine(output);
                    return 1;
                }

                string password = File.ReadAllLines(Path.Combine(dir, "secrets.env")).First(l => l.StartsWith("PG_PASSWORD=", StringComparison.Ordinal))["PG_PASSWORD=".Length..];
                string? socket = servers == 1 && !balancerAlways ? Path.Combine(dir, "sockets", "s1.sock") : null;
                var balancer = new Uri($"http://127.0.0.1:{environment["QUORVI_CLUSTER_PORT"]}/");
                foreach (int devices in deviceCounts)
                {
                    string pgPort = environment["QUORVI_CLUSTER_PG_PORT"];
                    // Shared with the probe: its first call, made when the warm-up ends, resets
                    // the statement counters, and later calls must not, or the counts would not
                    // span the whole measured time.
                    bool first = true;
                    Func<Task<Storage>> probe = async () =>
                    {
                        if (profile && first)
                        {
                            await PsqlAsync(pgPort, password, "CREATE EXTENSION IF NOT EXISTS pg_stat_statements; SELECT pg_stat_statements_reset()");
                        }

                        first = false;
                        return await StorageAsync(pgPort, password, dir);
                    };
                    (double rate, double p50, double p99, int failed, Storage from, Storage to) =
                        await AddLoadAsync(socket is null ? balancer : new Uri("http://server/"), socket, devices, seconds, warmup, dir, probe, window);
                    // The one-minute load average, read before pgbench adds its own load.
                    string load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
                    if (profile)
                    {
                        // Has to come before pgbench, whose statements run on the same PostgreSQL
                        // and would be counted as well.
                        Console.WriteLine(await StatementsAsync(pgPort, password, rate * seconds));
                    }

                    (double tps, double pgbenchCpu) = await PgbenchAsync(pgPort, password, devices, peerSeconds, dir);
                    long receipts = to.Receipts - from.Receipts;
                    // The rate is completed adds divided by seconds, so this gives back their
                    // number.
                    double adds = rate * seconds;
                    // Costs per add are the difference of two readings over the adds: 20 CPU
                    // seconds for 40,000 adds are 500 µs. WAL per receipt also uses differences,
                    // but bytes on disk use the totals, because the table's size covers the older
                    // receipts too. Math.Max keeps a run without receipts from dividing by zero.
                    string line = string.Create(CultureInfo.InvariantCulture,
                        $"{servers} server(s) {(socket is not null ? "direct on its socket" : "via HAProxy")}{(pin > 0 ? $", {pin} cores each" : "")}, {devices} devices: {rate:F0} tx/s, p50 {p50:F1} ms, p99 {p99:F1} ms, failed {failed} | pgbench -N -c {devices}: {tps:F0} tps, PostgreSQL {pgbenchCpu * 1e6:F0} µs per transaction | ratio {rate / tps:F2} | load {load} | per receipt: {(double)(to.Wal - from.Wal) / Math.Max(1, receipts):F0} B of WAL, {(double)to.ReceiptBytes / Math.Max(1, to.Receipts):F0} B on disk ({to.Receipts} receipts) | CPU per add: servers {(to.ServerCpu - from.ServerCpu) / adds * 1e6:F0} µs, HAProxy {(to.BalancerCpu - from.BalancerCpu) / adds * 1e6:F0} µs, PostgreSQL {(to.PostgresCpu - from.PostgresCpu) / adds * 1e6:F0} µs");
                    Console.WriteLine(line);
                    results.Add(line);
                }
            }
            finally
            {
                await RunAsync("bash", [Path.Combine(root, "scripts", "cluster.sh"), "stop"], environment);
            }
        }

        Console.WriteLine();
        // Repeats the result lines together, since progress output stands between them above.
        results.ForEach(Console.WriteLine);
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The cluster's files; left for the system to clean.
        }

        return 0;
    }

    /// <summary>The WAL written so far, the receipts kept and their table's size with its indexes, and the CPU seconds each part used so far.</summary>
    private readonly record struct Storage(long Wal, long Receipts, long ReceiptBytes, double ServerCpu, double BalancerCpu, double PostgresCpu,
        long ServerMemory, long CheckpointsTimed, long CheckpointsRequested);

    /// <summary>Resident memory of processes in bytes, from /proc.</summary>
    private static long Resident(IEnumerable<int> pids) => pids.Sum(pid =>
    {
        try
        {
            // The line reads like "VmRSS: 2048 kB"; the second field times 1024 gives 2,097,152
            // bytes.
            string? line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            // A process without that line, such as one that has exited but is not yet reaped,
            // counts as 0.
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
            return 0;
        }
    });

    /// <summary>
    /// Cores for the scale-out run: PostgreSQL the first <paramref name="pgCores"/>, HAProxy the next, each server K after that,
    /// this process (the devices, then pgbench, which inherits it) the rest.
    /// </summary>
    private static bool Pin(int k, int servers, int pgCores, Dictionary<string, string> environment)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("--pin needs Linux (taskset and /proc).");
            return false;
        }

        int cores = Environment.ProcessorCount;
        int lb = pgCores;
        // First core left for this process. With 4 cores for PostgreSQL and 3 servers of 2 cores,
        // HAProxy gets core 4, the servers 5-6, 7-8 and 9-10, and this process starts at 11.
        int first = lb + 1 + servers * k;
        // At least two cores must remain for the devices and pgbench, so the example above needs
        // 13.
        if (pgCores < 1 || cores - first < 2)
        {
            Console.Error.WriteLine($"--pin {k} with {servers} servers and {pgCores} cores for PostgreSQL needs {first + 2} cores; this machine has {cores}.");
            return false;
        }

        environment["QUORVI_CLUSTER_CPUS_PG"] = $"0-{pgCores - 1}";
        environment["QUORVI_CLUSTER_CPUS_LB"] = lb.ToString(CultureInfo.InvariantCulture);
        environment["QUORVI_CLUSTER_CPUS_SERVERS"] = string.Join(' ', Enumerable.Range(0, servers).Select(n => $"{lb + 1 + n * k}-{lb + 1 + n * k + k - 1}"));
        // One bit for each core from first to the last: cores 11 to 15 of 16 give 0xF800.
        long mask = 0;
        for (int c = first; c < cores; c++)
        {
            mask |= 1L << c;
        }

        // Set after the checks, so a refused layout leaves the process as it was. Programs started
        // from here on inherit it unless they set their own.
        Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
        Console.WriteLine($"Pinned: PostgreSQL 0-{pgCores - 1}, HAProxy {lb}, servers {environment["QUORVI_CLUSTER_CPUS_SERVERS"]}, devices and pgbench {first}-{cores - 1}");
        return true;
    }

    /// <summary>User and system CPU seconds of processes, from /proc (gone ones count nothing).</summary>
    private static double CpuSeconds(IEnumerable<int> pids)
    {
        double ticks = 0;
        foreach (int pid in pids)
        {
            try
            {
                string stat = File.ReadAllText($"/proc/{pid}/stat");
                // The second field is the program's name in brackets and may hold spaces or
                // brackets itself, so the split begins after the last one. Index 0 is then the
                // third field, the state.
                string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // Fields 14 and 15 of the stat line: user and system time in clock ticks.
                ticks += double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
                // The process ended between the listing and the read.
            }
        }

        // The ticks are taken as 100 to the second, so 250 are 2.5 s.
        return ticks / 100.0;
    }

    /// <summary>
    /// CPU seconds of PostgreSQL: the postmaster, its live backends and those that ended (which the
    /// postmaster has waited for, so the kernel counts them as its children's time).
    /// </summary>
    private static double PostgresCpu(string dir)
    {
        int postmaster = PidIn(Path.Combine(dir, "pg", "data", "postmaster.pid"));
        // Names in /proc that are not numbers become 0 and drop out; the rest are kept when their
        // parent is the postmaster.
        int[] backends = Directory.GetDirectories("/proc").Select(d => int.TryParse(Path.GetFileName(d), out int p) ? p : 0)
            .Where(p => p > 0 && ParentOf(p) == postmaster).ToArray();
        double ended = 0;
        try
        {
            string stat = File.ReadAllText($"/proc/{postmaster}/stat");
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Fields 16 and 17: the time of children that have ended and been waited for. Without
            // it, a backend that closes between two readings would make the difference too small.
            ended = (double.Parse(fields[13], CultureInfo.InvariantCulture) + double.Parse(fields[14], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException)
        {
            // PostgreSQL is not running.
        }

        return CpuSeconds([postmaster, .. backends]) + ended;
    }

    private static async Task<string> PsqlAsync(string port, string password, string sql)
    {
        // Takes the installed version whose path sorts last as text, so 16 goes before 15. Last
        // throws when there is no psql at all.
        string psql = Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin", "psql")).Where(File.Exists).Order().Last();
        (_, string output) = await RunAsync(psql, ["-h", "127.0.0.1", "-p", port, "-U", "postgres", "-Atc", sql, "postgres"],
            new Dictionary<string, string> { ["PGPASSWORD"] = password });
        return output;
    }

    /// <summary>The statements run while measuring, the most expensive first: calls and execution time per add.</summary>
    private static async Task<string> StatementsAsync(string port, string password, double adds)
    {
        // Runs of white space are collapsed so that a statement stays on one output line, and
        // queries on the statistics view itself are left out.
        string rows = await PsqlAsync(port, password, """
            SELECT calls, total_exec_time, regexp_replace(left(query, 110), '\s+', ' ', 'g') FROM pg_stat_statements
            WHERE query NOT LIKE '%pg_stat_statements%' ORDER BY total_exec_time DESC LIMIT 25
            """);
        var report = new System.Text.StringBuilder("  statements per add (calls, execution µs, text):\n");
        double calls = 0, time = 0;
        foreach (string row in rows.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // At most three parts, so a "|" inside the statement's text, as in "a || b", stays in
            // the last one.
            string[] f = row.Split('|', 3);
            if (f.Length < 3)
            {
                continue;
            }

            // The view counts milliseconds: 300 ms over 20,000 adds are 15 µs per add, and 40,000
            // calls are 2.00.
            double c = double.Parse(f[0], CultureInfo.InvariantCulture) / adds, t = double.Parse(f[1], CultureInfo.InvariantCulture) * 1000 / adds;
            calls += c;
            time += t;
            report.Append(CultureInfo.InvariantCulture, $"  {c,6:F2} {t,7:F1}  {f[2]}\n");
        }

        report.Append(CultureInfo.InvariantCulture, $"  {calls,6:F2} {time,7:F1}  in all (the 25 most expensive)");
        return report.ToString();
    }

    private static int ParentOf(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // The second field after the name is the parent's process id.
            return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            // A process that ended since the listing matches no running postmaster.
            return 0;
        }
    }

    /// <summary>
    /// A missing file gives 0. /proc has no process 0, so CpuSeconds and Resident then count
    /// nothing for it.
    /// </summary>
    private static int PidIn(string file) => File.Exists(file) ? int.Parse(File.ReadLines(file).First().Trim(), CultureInfo.InvariantCulture) : 0;

    private static async Task<Storage> StorageAsync(string port, string password, string dir)
    {
        int[] servers = Directory.GetFiles(dir, "server-*.pid").Select(PidIn).ToArray();
        // Read before the query below is started, so that its cost is not in this reading.
        double serverCpu = CpuSeconds(servers), balancerCpu = CpuSeconds([PidIn(Path.Combine(dir, "haproxy.pid"))]), postgresCpu = PostgresCpu(dir);

        string psql = Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin", "psql")).Where(File.Exists).Order().Last();
        (_, string output) = await RunAsync(psql, ["-h", "127.0.0.1", "-p", port, "-U", "postgres", "-Atc", """
            SELECT pg_current_wal_lsn() - '0/0', (SELECT count(*) FROM quorvi.receipts),
                   (SELECT coalesce(sum(pg_total_relation_size(inhrelid)), 0) FROM pg_inherits WHERE inhparent = 'quorvi.receipts'::regclass),
                   checkpoints_timed, checkpoints_req FROM pg_stat_bgwriter
            """, "postgres"], new Dictionary<string, string> { ["PGPASSWORD"] = password });
        // Five values in the order of the SELECT. The WAL position minus '0/0' and the sum of
        // sizes are numeric in PostgreSQL, hence the parse as decimal. The sizes are summed over
        // the partitions, because a partitioned table holds no rows itself.
        long[] v = output.Trim().Split('|').Select(x => (long)decimal.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new Storage(v[0], v[1], v[2], serverCpu, balancerCpu, postgresCpu, Resident(servers), v[3], v[4]);
    }

    /// <summary>
    /// Creates one account per device, then lets the devices add characters until the end time
    /// while a side task takes the readings. The rate and percentiles cover adds that began and
    /// ended inside the measured time. Clients and handlers are disposed even when a step fails.
    /// </summary>
    private static async Task<(double Rate, double P50, double P99, int Failed, Storage From, Storage To)> AddLoadAsync(Uri server, string? socket, int devices, int seconds, int warmup, string dir,
        Func<Task<Storage>> probe, int window)
    {
        var clients = new List<(ServerBackend Client, DocumentReference Doc)>();
        var handlers = new List<HttpMessageHandler>();
        try
        {
            Console.WriteLine($"Creating {devices} accounts on {server}...");
            // Part of each address and folder, so that a second device count on the same cluster
            // does not meet the accounts of the first.
            string run = Guid.NewGuid().ToString("N")[..8];
            await Parallel.ForEachAsync(Enumerable.Range(0, devices), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
            {
                // Each device has a handler of its own and so its own connections to the server's
                // socket; through the balancer the client gets none from here.
                HttpMessageHandler? handler = socket is null ? null : OverSocket(socket);
                if (handler is not null)
                {
                    // The accounts are created 32 at a time, and List does not allow concurrent
                    // adds.
                    lock (handlers)
                    {
                        handlers.Add(handler);
                    }
                }

                ServerBackend client = CloudBackends.CreateServer(server, Path.Combine(dir, "devices", run + "-" + i),
                    new ServerBackendOptions { RequestTimeout = TimeSpan.FromSeconds(30), Handler = handler });
                client.Firestore.Settings.PersistenceEnabled = false;
                AuthUser user = await client.Auth.CreateUserWithEmailAndPasswordAsync($"load-{run}-{i}@bench.quorvi.local", "Qv-bench-password", ct);
                DocumentReference doc = client.Firestore.Collection("users").Document(user.UserId);
                // A whole user record: the server keeps a user document to the record's six fields.
                await doc.SetAsync(new Dictionary<string, object?>
                {
                    ["collectedCharacters"] = Array.Empty<string>(),
                    ["shippingInfo"] = new Dictionary<string, object?> { ["fullName"] = null, ["email"] = null, ["fullAddress"] = null, ["phoneNumber"] = null },
                    ["prizeRedeemed"] = false,
                    ["lastUpdateTimestamp"] = "",
                    ["prizeCode"] = "",
                    ["collectionResetCount"] = 0,
                }, ct);
                lock (clients)
                {
                    clients.Add((client, doc));
                }
            });

            Console.WriteLine($"{devices} devices add characters for {seconds} s (after {warmup} s of warm-up)...");
            // One list per device. A slot is null until its device has started, which the window
            // report below allows for.
            var latencies = new List<(long End, double Ms)>[devices];
            int failures = 0;
            // Both limits are timestamps of one clock, set after the accounts exist, so creating
            // them takes nothing from the warm-up.
            long measureFrom = Stopwatch.GetTimestamp() + Stopwatch.Frequency * warmup;
            long stopAt = measureFrom + Stopwatch.Frequency * seconds;
            // Runs beside the devices and takes the first reading at the end of the warm-up, one
            // after each window if asked, and the last at the end time.
            Task<(Storage, Storage)> storage = Task.Run(async () =>
            {
                await Task.Delay(Until(measureFrom));
                Storage from = await probe();
                // A window of 0 fails the first test and skips the loop; 60 s with a window of 10
                // give six reports, the last at the end time itself.
                for (long at = measureFrom + Stopwatch.Frequency * window; window > 0 && at <= stopAt; at += Stopwatch.Frequency * window)
                {
                    await Task.Delay(Until(at));
                    Storage now = await probe();
                    // Adds that ended after the previous report and up to this one. The lists are
                    // copied under their locks, as the devices are still adding to them.
                    double[] part = latencies.Where(l => l is not null).SelectMany(Copy).Where(e => e.End > at - Stopwatch.Frequency * window && e.End <= at).Select(e => e.Ms).Order().ToArray();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  at {Stopwatch.GetElapsedTime(measureFrom, at).TotalSeconds:F0} s: {part.Length / (double)window:F0} tx/s, p99 {Percentile(part, 0.99):F1} ms, servers {now.ServerMemory / 1048576.0:F0} MB resident, checkpoints {now.CheckpointsTimed} timed / {now.CheckpointsRequested} by WAL, {now.Receipts} receipts {now.ReceiptBytes / 1048576.0:F0} MB"));
                }

                await Task.Delay(Until(stopAt));
                return (from, await probe());
            });
            await Task.WhenAll(clients.Select(async (c, index) =>
            {
                var mine = latencies[index] = new List<(long End, double Ms)>();
                // Starts at the device's own index, so that devices begin with different
                // characters.
                for (int n = index; Stopwatch.GetTimestamp() < stopAt; n++)
                {
                    // Runs from LJ01 to LJ20 and round again: 19 gives LJ20 and 20 gives LJ01.
                    string character = "LJ" + (n % 20 + 1).ToString("D2", CultureInfo.InvariantCulture);
                    long start = Stopwatch.GetTimestamp();
                    try
                    {
                        await c.Client.Firestore.RunTransactionAsync(async tx =>
                        {
                            DocumentSnapshot s = await tx.GetSnapshotAsync(c.Doc);
                            List<string> list = s.GetValue<List<string>>("collectedCharacters");
                            // The list thus stops growing at 20 characters, while the update below
                            // still writes the document each time.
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
                        // Failures during the warm-up are not reported. Devices fail at the same
                        // moment, hence the interlocked count.
                        if (start >= measureFrom)
                        {
                            Interlocked.Increment(ref failures);
                        }

                        // The failed character is not tried again; the loop goes on with the next.
                        continue;
                    }

                    long end = Stopwatch.GetTimestamp();
                    // An add that crosses either end of the measured time is left out.
                    if (start >= measureFrom && end <= stopAt)
                    {
                        // The window report may be copying this list right now.
                        lock (mine)
                        {
                            mine.Add((end, Stopwatch.GetElapsedTime(start, end).TotalMilliseconds));
                        }
                    }
                }
            }));
            // The devices have finished, so no lock is needed here. Percentile relies on the
            // ascending order.
            double[] all = latencies.SelectMany(l => l).Select(e => e.Ms).Order().ToArray();
            (Storage first, Storage last) = await storage;
            return (all.Length / (double)seconds, Percentile(all, 0.50), Percentile(all, 0.99), failures, first, last);
        }
        finally
        {
            // Clients go before the handlers they send through.
            foreach ((ServerBackend client, _) in clients)
            {
                await client.DisposeAsync();
            }

            handlers.ForEach(h => h.Dispose());
        }
    }

    /// <summary>Connections to a server's Unix socket, where the balancer's would go.</summary>
    private static SocketsHttpHandler OverSocket(string path) => new()
    {
        ConnectCallback = async (_, cancellationToken) =>
        {
            // The request's host and port are ignored. Unix sockets have no protocol to name,
            // hence Unspecified.
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            try
            {
                await socket.ConnectAsync(new System.Net.Sockets.UnixDomainSocketEndPoint(path), cancellationToken);
                // The stream owns the socket, so closing the connection closes it.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // No stream has taken the socket over yet, so it is closed here before the error
                // goes on.
                socket.Dispose();
                throw;
            }
        },
    };

    /// <summary>
    /// A snapshot taken under the lock the device holds while adding, which lets the caller sort
    /// and filter at leisure.
    /// </summary>
    private static (long End, double Ms)[] Copy(List<(long End, double Ms)> list)
    {
        lock (list)
        {
            return [.. list];
        }
    }

    private static TimeSpan Until(long timestamp)
    {
        TimeSpan left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), timestamp);
        // Zero for a moment already past, since Task.Delay throws on most negative times.
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    /// <summary>
    /// Nearest rank in an ascending array: for p = 0.99 and 50 values, 49.5 rounds up to 50, which
    /// is index 49. No values give NaN.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>pgbench -i, then the simple-update run (-N) with as many clients as devices, for the same time, in a database of its own.</summary>
    private static async Task<(double Tps, double CpuPerTransaction)> PgbenchAsync(string port, string password, int clients, int seconds, string dir)
    {
        string pgbench = Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin", "pgbench")).Where(File.Exists).Order().Last();
        var environment = new Dictionary<string, string> { ["PGPASSWORD"] = password };
        string[] common = ["-h", "127.0.0.1", "-p", port, "-U", "postgres"];
        const string database = "quorvi_pgbench";
        // From the same folder as pgbench, so both programs are of one version.
        string psql = Path.Combine(Path.GetDirectoryName(pgbench)!, "psql");
        // Clears away what a run broken off earlier may have left, or the CREATE after it would
        // fail.
        await RunAsync(psql, [.. common, "-q", "-c", $"DROP DATABASE IF EXISTS {database}", "postgres"], environment);
        await RunAsync(psql, [.. common, "-q", "-c", $"CREATE DATABASE {database}", "postgres"], environment);
        // Scale 10 fills the accounts table with 1,000,000 rows.
        await RunAsync(pgbench, [.. common, "-i", "-q", "-s", "10", database], environment);
        // Taken after the filling, so that its CPU is not charged to the transactions.
        double cpuBefore = PostgresCpu(dir);
        (_, string output) = await RunAsync(pgbench, [.. common, "-N", "-c", clients.ToString(CultureInfo.InvariantCulture), "-j", "8",
            "-T", seconds.ToString(CultureInfo.InvariantCulture), database], environment, TimeSpan.FromSeconds(seconds + 120));
        double cpu = PostgresCpu(dir) - cpuBefore;
        await RunAsync(psql, [.. common, "-q", "-c", $"DROP DATABASE IF EXISTS {database}", "postgres"], environment);
        Match tps = TpsPattern().Match(output);
        Match count = TransactionsPattern().Match(output);
        if (!tps.Success || !count.Success)
        {
            Console.Error.WriteLine(output);
            // NaN shows up in the result line, and the run goes on with the next load.
            return (double.NaN, double.NaN);
        }

        // CPU seconds per transaction; the caller turns them into microseconds.
        return (double.Parse(tps.Groups[1].Value, CultureInfo.InvariantCulture), cpu / double.Parse(count.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    private static Task<(int Code, string Output)> RunAsync(string program, string[] args, IReadOnlyDictionary<string, string> environment, TimeSpan? timeLimit = null) =>
        Programs.RunAsync(program, args, environment, timeLimit);

    /// <summary>
    /// Reads the value after the name as whole numbers split at commas, "1,3" as 1 and 3. The
    /// fallback stands in when the name is missing or is the last argument; anything that is not a
    /// number throws.
    /// </summary>
    private static int[] Option(string[] args, string name, string fallback)
    {
        int at = Array.IndexOf(args, name);
        string value = at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
        return value.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
    }

    private static string FindRoot()
    {
        // Climbs from the build's output folder; GetDirectoryName gives null above the root, which
        // ends the search.
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "scripts", "cluster.sh")))
            {
                return dir;
            }
        }

        throw new InvalidOperationException("Run from inside the repository: scripts/cluster.sh is not found.");
    }

    /// <summary>
    /// Matches pgbench's own summary text, so a change in its wording makes PgbenchAsync return
    /// NaN.
    /// </summary>
    [GeneratedRegex(@"tps = ([0-9.]+)")]
    private static partial Regex TpsPattern();

    /// <summary>
    /// The count that PgbenchAsync divides PostgreSQL's CPU time by.
    /// </summary>
    [GeneratedRegex(@"number of transactions actually processed: ([0-9]+)")]
    private static partial Regex TransactionsPattern();
}
