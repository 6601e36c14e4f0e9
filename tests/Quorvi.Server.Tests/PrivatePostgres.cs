using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quorvi.Server.Tests;

/// <summary>
/// For a plain "dotnet test" without scripts/test.sh: a throwaway PostgreSQL cluster of the
/// installed server binaries on a free port, stopped when the test process ends.
/// </summary>
internal static class PrivatePostgres
{
    private static readonly Lazy<string> Started = new(Start);

    public static string ConnectionString => Started.Value;

    private static string Start()
    {
        string? bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(Directory.Exists).OrderBy(d => d).LastOrDefault()
            : null;
        if (bin is null)
        {
            throw new InvalidOperationException("No PostgreSQL for the tests: set QUORVI_TEST_POSTGRES or install PostgreSQL (scripts/test.sh does both).");
        }

        string folder = Path.Combine(Path.GetTempPath(), "quorvi-test-pg-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        bool root = Environment.UserName == "root";
        if (root)
        {
            Run("chown", "postgres", folder);
        }

        int port = FreePort();
        string data = Path.Combine(folder, "data");
        Pg(root, Path.Combine(bin, "initdb"), "-D", data, "-U", "postgres", "-A", "trust");
        Pg(root, Path.Combine(bin, "pg_ctl"), "-D", data, "-o", $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=300",
            "-l", Path.Combine(folder, "pg.log"), "-w", "start");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Pg(root, Path.Combine(bin, "pg_ctl"), "-D", data, "-m", "immediate", "stop");
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception)
            {
                // Leaving a temp folder behind is harmless.
            }
        };
        return $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres";
    }

    private static void Pg(bool root, string program, params string[] args)
    {
        if (root)
        {
            Run("runuser", ["-u", "postgres", "--", program, .. args]);
        }
        else
        {
            Run(program, args);
        }
    }

    private static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(info)!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed: {output}");
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
