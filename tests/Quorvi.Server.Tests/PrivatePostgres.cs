using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quorvi.Server.Tests;

/// <summary>
/// For a plain "dotnet test" without scripts/test.sh: a throwaway PostgreSQL cluster of the
/// installed server binaries on QUORVI_TEST_PG_PORT or a free port, stopped when the test process ends.
/// </summary>
internal static class PrivatePostgres
{
    private const string FolderPrefix = "quorvi-test-pg-";
    private const string OwnerFile = "owner.pid";

    private static readonly Lazy<string> Started = new(Start);

    public static string ConnectionString => Started.Value;

    private static string Start()
    {
        if (!Directory.Exists("/usr/lib/postgresql"))
        {
            throw new InvalidOperationException("No PostgreSQL for the tests: set QUORVI_TEST_POSTGRES or install PostgreSQL (scripts/test.sh does both).");
        }

        RemoveLeftovers();
        string folder = Path.Combine(Path.GetTempPath(), FolderPrefix + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, OwnerFile), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        int port = int.TryParse(Environment.GetEnvironmentVariable("QUORVI_TEST_PG_PORT"), out int given) ? given : FreePort();
        string script = Script();
        Run("bash", script, "start", folder, port.ToString(System.Globalization.CultureInfo.InvariantCulture), "max_connections=300");
        // The test host is killed soon after the last test, too soon for a clean-up in ProcessExit.
        Run("bash", script, "reap", folder, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres";
    }

    /// <summary>The one starter of private clusters, shared with the test command and the local cluster.</summary>
    private static string Script()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            string script = Path.Combine(dir, "scripts", "private-postgres.sh");
            if (File.Exists(script))
            {
                return script;
            }
        }

        throw new InvalidOperationException("scripts/private-postgres.sh is not found above the test's folder.");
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
