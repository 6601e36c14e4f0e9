/*
 * Checks that restoring a backup is all or nothing, even when the process dies halfway. The test
 * stores an old record, saves two backup files and then repeatedly starts a separate restorer
 * process on the same folder and kills it. Its output is read for lines that report a finished
 * restore. After each kill the database file is checked first, and then the stored record is
 * compared with the three known ones. The backend must be closed whenever the child runs, so that
 * only one process works on the database.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Quorvi.App.Cloud;
using Quorvi.App.Tests.Support;
using Quorvi.Catalog;
using Quorvi.Cloud;
using static Quorvi.App.Cloud.FirebaseManager;

namespace Quorvi.App.Tests.Cloud;

/// <summary>
/// A process restoring backups is killed with SIGKILL at random moments; after each kill the
/// user document must be one whole record (the old one, or one of the two backups), never a
/// mix, and never the old one once a restore was reported done.
/// </summary>
public sealed class RestoreCrashTests : IDisposable
{
    private const int Kills = 20;
    private const string USER = "crash-user";

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The three records use separate index ranges, and the lower bound also sets the count and the
    /// prize flag, so a mix shows up. Record(4, 12, "first") has the ids with indexes 4 to 12,
    /// count 4 and a redeemed prize, while "old" starts at 1 and has none.
    /// </summary>
    private static UserData Record(int from, int to, string name) => new()
    {
        collectedCharacters = Catalogue.Entries.Where(e => e.Index >= from && e.Index <= to).Select(e => e.Id).ToList(),
        shippingInfo = new ShippingInfo { fullName = name, email = name + "@example.com", fullAddress = "Adres " + name, phoneNumber = "555" },
        prizeRedeemed = from > 1,
        lastUpdateTimestamp = "2026-01-01T00:00:00.0000000Z",
        prizeCode = "",
        collectionResetCount = from,
    };

    [Fact]
    public async Task A_killed_restore_leaves_one_whole_record()
    {
        var records = new Dictionary<string, UserData>
        {
            ["old"] = Record(1, 3, "old"),
            ["first"] = Record(4, 12, "first"),
            ["second"] = Record(13, 21, "second"),
        };
        // The braces close the backend before the first child process opens the same folder.
        await using (var backend = CloudBackends.CreateEmbedded(folder.Path))
        {
            await backend.Firestore.Collection(USERS_COLLECTION).Document(USER).SetAsync(records["old"]);
        }

        string backups = Path.Combine(folder.Path, "backups");
        string first = BackupFiles.Save(new RecordBackup(records["first"], new Dictionary<string, DateTime>(), DateTime.UtcNow), backups);
        string second = BackupFiles.Save(new RecordBackup(records["second"], new Dictionary<string, DateTime>(), DateTime.UtcNow), backups);

        // The fixed seed repeats the same delays in each run, though the point a kill hits still
        // depends on the machine.
        var random = new Random(20261224);
        bool restoredOnce = false;
        int interrupted = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            var acks = await RunAndKill(TimeSpan.FromMilliseconds(random.Next(0, 250)), first, second);
            // Stays true once set. From then on the old record may not reappear, even after a kill
            // that met no finished restore.
            restoredOnce |= acks > 0;
            interrupted += acks > 0 ? 1 : 0;

            Assert.Equal("ok", IntegrityCheck());
            // Disposed at the end of each pass, before the next child starts.
            await using var backend = CloudBackends.CreateEmbedded(folder.Path);
            var stored = (await backend.Firestore.Collection(USERS_COLLECTION).Document(USER).GetSnapshotAsync()).ConvertTo<UserData>();
            // Null means that no known record fits. SingleOrDefault would throw if two did, so the
            // records have to differ in the compared fields.
            string? match = records.Keys.SingleOrDefault(k => Same(records[k], stored));
            Assert.True(match is not null, $"after kill {kill + 1} the record is a mix: {string.Join(",", stored.collectedCharacters)} / {stored.shippingInfo.fullName}");
            Assert.False(restoredOnce && match == "old", $"after kill {kill + 1} a reported restore was lost");
        }

        // Guards against a hollow pass: at least 10 of the 20 kills must come after a reported
        // restore.
        Assert.True(interrupted >= Kills / 2, $"only {interrupted} of {Kills} kills met a restoring process");
    }

    /// <summary>
    /// Phone number, stamp and prize code are left out because all three records carry the same
    /// values there. The id lists must also match in order.
    /// </summary>
    private static bool Same(UserData a, UserData b) =>
        a.collectedCharacters.SequenceEqual(b.collectedCharacters)
        && a.shippingInfo.fullName == b.shippingInfo.fullName
        && a.shippingInfo.email == b.shippingInfo.email
        && a.shippingInfo.fullAddress == b.shippingInfo.fullAddress
        && a.prizeRedeemed == b.prizeRedeemed
        && a.collectionResetCount == b.collectionResetCount;

    /// <summary>
    /// Starts the restorer, waits for its first output and the given delay, kills it, and returns
    /// how many restores it reported.
    /// </summary>
    private async Task<int> RunAndKill(TimeSpan after, string first, string second)
    {
        string restorer = Path.Combine(AppContext.BaseDirectory, "Quorvi.App.CrashRestorer.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "exec", restorer, folder.Path, USER, first, second })
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start)!;
        int acks = 0;
        // Continuations run asynchronously, so the waiting method doesn't resume inside the loop
        // that reads the output.
        var restoring = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task reading = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is string line)
            {
                if (line.EndsWith(" ok", StringComparison.Ordinal))
                {
                    Interlocked.Increment(ref acks);
                }

                // The first line, whatever it says, releases the wait, while only lines ending in
                // " ok" are counted. Later calls have no effect, which is why it is TrySetResult.
                restoring.TrySetResult();
            }
        });
        // Read from the start, because a child that fills an unread error pipe would block.
        Task<string> errors = process.StandardError.ReadToEndAsync();

        // Counted from the first finished restore, so a slow start does not turn this into killing an idle process.
        await Task.WhenAny(restoring.Task, Task.Delay(TimeSpan.FromSeconds(30)));
        await Task.Delay(after);
        // A child that is already gone was not interrupted, so the test fails with its error
        // output.
        if (process.HasExited)
        {
            Assert.Fail("The restorer ended by itself: " + await errors);
        }

        // On Unix this sends SIGKILL, so the child gets no chance to finish or roll back its work.
        process.Kill();
        await process.WaitForExitAsync();
        // Lines printed just before the kill may still be in the pipe. Reading to the end counts
        // them, or a reported restore could be missed.
        await reading;
        return Volatile.Read(ref acks);
    }

    private string IntegrityCheck()
    {
        // Without pooling the file is released on dispose, so no idle connection stays open while
        // the next child runs.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder.Path, "cloud.db")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check;";
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture)!;
    }
}
