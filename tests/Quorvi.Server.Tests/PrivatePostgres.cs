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
    private const string FolderPrefix = "quorvi-test-pg-";
    private const string OwnerFile = "owner.pid";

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

        RemoveLeftovers();
        string folder = Path.Combine(Path.GetTempPath(), FolderPrefix + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, OwnerFile), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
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
        StartReaper(root, bin, data, folder);
        return $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres";
    }

    /// <summary>
    /// The test host is killed soon after the last test, too soon for a clean-up in
    /// ProcessExit, so a detached shell waits for this process to end, then stops the
    /// cluster and removes its folder.
    /// </summary>
    private static void StartReaper(bool root, string bin, string data, string folder)
    {
        string asPostgres = root ? "runuser -u postgres -- " : "";
        string script =
            "exec </dev/null >/dev/null 2>&1; " +
            $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 0.5; done; " +
            $"{asPostgres}'{Path.Combine(bin, "pg_ctl")}' -D '{data}' -m immediate -w stop >/dev/null 2>&1; " +
            $"rm -rf '{folder}'";
        Run("setsid", "-f", "sh", "-c", script);
    }

    /// <summary>
    /// Removes folders of earlier runs whose test process and cluster are gone (a run that was
    /// killed before its reaper could act); fails if one cannot go.
    /// </summary>
    private static void RemoveLeftovers()
    {
        foreach (string old in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            if (!(PidIn(Path.Combine(old, OwnerFile)) is int owner) || Alive(owner) ||
                PidIn(Path.Combine(old, "data", "postmaster.pid")) is int postmaster && Alive(postmaster))
            {
                continue;
            }

            try
            {
                Directory.Delete(old, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidOperationException($"A test PostgreSQL folder of an earlier run cannot be removed: {old}: {e.Message}", e);
            }
        }
    }

    private static int? PidIn(string file)
    {
        try
        {
            return int.TryParse(File.ReadLines(file).FirstOrDefault(), out int pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static bool Alive(int pid)
    {
        try
        {
            using Process process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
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
