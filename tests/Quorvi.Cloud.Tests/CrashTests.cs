using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Quorvi.Cloud.Tests;

/// <summary>
/// A writer process is killed with SIGKILL at random moments, over and over; after each kill
/// the database must open, pass SQLite's integrity check and hold every write the writer was
/// told had been committed.
/// </summary>
public class CrashTests : IDisposable
{
    private const int Kills = 50;

    private readonly TempFolder folder = new(create: false);

    public void Dispose()
    {
        folder.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public async Task Acknowledged_writes_survive_being_killed_at_random_moments()
    {
        var random = new Random(20251223);
        var acknowledgedSets = new List<string>();
        var acknowledgedAppends = new Dictionary<string, List<string>>();
        int killedWhileWriting = 0;

        for (int run = 0; run < Kills; run++)
        {
            string runName = run.ToString(System.Globalization.CultureInfo.InvariantCulture);
            int setsBefore = acknowledgedSets.Count;
            List<string> lines = await RunAndKill(run, TimeSpan.FromMilliseconds(random.Next(0, 300)));
            int acks = 0;
            foreach (string line in lines)
            {
                if (line.StartsWith("S ", StringComparison.Ordinal))
                {
                    acknowledgedSets.Add(line[2..]);
                    acks++;
                }
                else if (line.StartsWith("T ", StringComparison.Ordinal))
                {
                    acknowledgedAppends.TryAdd(runName, []);
                    acknowledgedAppends[runName].Add(line[2..]);
                    acks++;
                }
            }

            if (acks > 0)
            {
                killedWhileWriting++;
            }

            Assert.Equal("ok", IntegrityCheck());
            await VerifyAsync(acknowledgedSets.Skip(setsBefore), acknowledgedAppends.Where(kv => kv.Key == runName), $"kill {run + 1}");
        }

        // Later runs must not have lost what earlier ones wrote.
        await VerifyAsync(acknowledgedSets, acknowledgedAppends, "the last kill");

        // Most kills must land while writes are under way, or the test proves little.
        Assert.True(killedWhileWriting >= Kills / 2, $"only {killedWhileWriting} of {Kills} kills interrupted a writing process");
    }

    private async Task VerifyAsync(IEnumerable<string> sets, IEnumerable<KeyValuePair<string, List<string>>> appends, string when)
    {
        await using EmbeddedBackend backend = CloudBackends.CreateEmbedded(folder.Path);
        Assert.True((await backend.CheckDependenciesAsync()).IsAvailable);
        CollectionReference crash = backend.Firestore.Collection("crash");
        foreach (string key in sets)
        {
            DocumentSnapshot doc = await crash.Document(key).GetSnapshotAsync();
            Assert.True(doc.Exists, $"acknowledged set {key} is gone after {when}");
            Assert.Equal(key, doc.GetString("run") + "-" + doc.GetInt("i"));
        }

        foreach ((string listRun, List<string> keys) in appends)
        {
            List<string> items = (await crash.Document("list-" + listRun).GetSnapshotAsync()).GetValue<List<string>>("items");
            Assert.All(keys, key => Assert.Contains(key, items));
        }
    }

    private async Task<List<string>> RunAndKill(int run, TimeSpan after)
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "Quorvi.Cloud.CrashWriter.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "exec", writer, folder.Path, run.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start)!;
        var lines = new List<string>();
        var writing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task reading = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is string line)
            {
                lock (lines)
                {
                    lines.Add(line);
                }

                writing.TrySetResult();
            }
        });
        Task<string> errors = process.StandardError.ReadToEndAsync();

        // The random moment is counted from the first acknowledged write, so a slow start on a
        // busy machine does not turn the kill into one of an idle process.
        await Task.WhenAny(writing.Task, Task.Delay(TimeSpan.FromSeconds(30)));
        await Task.Delay(after);
        if (process.HasExited)
        {
            Assert.Fail("The writer ended by itself: " + await errors);
        }

        process.Kill(); // SIGKILL on Unix: no chance to flush or clean up
        await process.WaitForExitAsync();
        await reading;

        // Only whole lines count: a line cut by the kill lacks its " ok" end.
        lock (lines)
        {
            return lines.Where(l => l.EndsWith(" ok", StringComparison.Ordinal)).Select(l => l[..^3]).ToList();
        }
    }

    private string IntegrityCheck()
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder.Path, "cloud.db")};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check;";
        return (string)command.ExecuteScalar()!;
    }
}
