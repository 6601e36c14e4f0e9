using Microsoft.Data.Sqlite;
using Quorvi.Cloud.Storage;

namespace Quorvi.Cloud.Tests;

public class SqliteStorageEngineContractTests : StorageEngineContract, IDisposable
{
    private readonly TempFolder folder = new(create: false);

    protected override Task<IStorageEngine> CreateEngineAsync() =>
        Task.FromResult<IStorageEngine>(new SqliteStorageEngine(Path.Combine(folder.Path, "cloud.db")));

    /// <summary>
    /// xUnit runs the base class's DisposeAsync before this, so the engine is closed when its
    /// folder is deleted.
    /// </summary>
    public void Dispose()
    {
        folder.Dispose();
        GC.SuppressFinalize(this);
    }
}

public class SqliteStorageEngineTests : IDisposable
{
    private readonly TempFolder folder = new(create: false);

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the real one is written out in full
    /// below.
    /// </summary>
    private string File => Path.Combine(folder.Path, "cloud.db");

    public void Dispose()
    {
        folder.Dispose();
        GC.SuppressFinalize(this);
    }

    private static long Pragma(string file, string pragma)
    {
        using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA " + pragma + ";";
        object? value = command.ExecuteScalar();
        return value is string s ? s == "wal" ? 1 : -1 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task Opening_creates_a_wal_database_at_the_current_schema_and_reopening_keeps_the_data()
    {
        await using (var engine = new SqliteStorageEngine(File))
        {
            // CommitAsync is called without OpenAsync, so the first use has to create the file and
            // its schema.
            await engine.CommitAsync([new StorageWrite(StorageWriteKind.Insert, "users", "u1", """{"a":1}""")], DateTime.UtcNow);
        }

        Assert.Equal(SqliteStorageEngine.SchemaVersion, Pragma(File, "user_version"));
        Assert.Equal(1, Pragma(File, "journal_mode"));

        await using (var engine = new SqliteStorageEngine(File))
        {
            await engine.OpenAsync();
            Assert.Equal("""{"a":1}""", (await engine.GetAsync("users", "u1"))!.Body);
        }
    }

    [Fact]
    public async Task A_newer_schema_or_a_damaged_file_is_refused_as_unavailable()
    {
        Directory.CreateDirectory(folder.Path);
        await using (var engine = new SqliteStorageEngine(File))
        {
            await engine.OpenAsync();
        }

        using (var connection = new SqliteConnection($"Data Source={File};Pooling=False"))
        {
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            // A number above SchemaVersion stands for a later format; 99 also has to show up in
            // the error message.
            command.CommandText = "PRAGMA user_version = 99;";
            command.ExecuteNonQuery();
        }

        await using (var engine = new SqliteStorageEngine(File))
        {
            CloudException e = await Assert.ThrowsAnyAsync<CloudException>(() => engine.OpenAsync());
            Assert.Equal(ErrorKind.Unavailable, e.Kind);
            Assert.Contains("99", e.Message);
        }

        string damaged = Path.Combine(folder.Path, "damaged.db");
        await System.IO.File.WriteAllTextAsync(damaged, new string('x', 8192));
        await using (var engine = new SqliteStorageEngine(damaged))
        {
            // The refusal must also reach a caller that reads without opening first.
            CloudException e = await Assert.ThrowsAnyAsync<CloudException>(() => engine.GetAsync("users", "u1"));
            Assert.Equal(ErrorKind.Unavailable, e.Kind);
        }
    }

    [Fact]
    public async Task Kept_reading_connections_see_later_commits_and_dispose_closes_every_connection_to_the_file()
    {
        Assert.True(OperatingSystem.IsLinux(), "This test counts open files through /proc.");
        var engine = new SqliteStorageEngine(File);
        await engine.CommitAsync([new StorageWrite(StorageWriteKind.Insert, "users", "u1", "{\"n\":1}")], DateTime.UtcNow);

        // Many at once, so several reading connections are opened and kept.
        await Task.WhenAll(Enumerable.Range(0, 64).Select(i => i % 2 == 0
            ? (Task)engine.GetAsync("users", "u1")
            : engine.ListAsync("users", null, 10)));
        Assert.True(OpenHandles(File) > 1);

        // A kept connection sees what was committed after it was opened.
        await engine.CommitAsync([new StorageWrite(StorageWriteKind.Update, "users", "u1", "{\"n\":2}")], DateTime.UtcNow);
        Assert.Equal("{\"n\":2}", (await engine.GetAsync("users", "u1"))!.Body);

        await engine.DisposeAsync();
        Assert.Equal(0, OpenHandles(File));
    }

    [Fact]
    public async Task An_update_of_one_small_document_appends_one_page_to_the_journal()
    {
        await using var engine = new SqliteStorageEngine(File);
        await engine.CommitAsync([new StorageWrite(StorageWriteKind.Insert, "users", "u1", "{\"n\":0}")], DateTime.UtcNow);
        // The engine stays open, so closing this probe isn't the last close, at which SQLite would
        // checkpoint and drop the -wal file.
        long pageSize = Pragma(File, "page_size");
        // Taken after the insert, so only the updates count.
        long before = new FileInfo(File + "-wal").Length;

        // With 4,096-byte pages, 20 one-page commits add 20 times 4,120, or 82,400 bytes, and the
        // division below gives 20 again.
        const int Updates = 20;
        for (int n = 1; n <= Updates; n++)
        {
            await engine.CommitAsync([new StorageWrite(StorageWriteKind.Update, "users", "u1", $$"""{"n":{{n}}}""")], DateTime.UtcNow);
        }

        // Each journal frame is one page and a 24-byte header; a version counter kept in a row of its own would add a second page to every commit.
        Assert.Equal(Updates, (new FileInfo(File + "-wal").Length - before) / (pageSize + 24));
    }

    [Fact]
    public async Task Versions_keep_rising_when_two_engines_share_a_file_and_one_of_their_commits_fails()
    {
        // Collects versions in commit order across three engines; the delete is left out, since it
        // yields 0 in place of a new version.
        var versions = new List<long>();
        await using var first = new SqliteStorageEngine(File);
        versions.Add((await first.CommitAsync([new StorageWrite(StorageWriteKind.Insert, "users", "x", "{}")], DateTime.UtcNow))[0]);

        // A write SQLite itself refuses, so a commit fails after the engine has chosen its version.
        Execute(File, "CREATE TRIGGER refuse BEFORE INSERT ON documents WHEN NEW.id = 'refused' BEGIN SELECT RAISE(ABORT, 'refused'); END;");
        await using (var second = new SqliteStorageEngine(File))
        {
            // RAISE(ABORT) fires inside SQLite, so this checks that a driver error comes out as
            // Unavailable; the commits after it check that the failed one doesn't upset later
            // versions.
            CloudException e = await Assert.ThrowsAnyAsync<CloudException>(() =>
                second.CommitAsync([new StorageWrite(StorageWriteKind.Insert, "users", "refused", "{}")], DateTime.UtcNow));
            Assert.Equal(ErrorKind.Unavailable, e.Kind);

            // The engines take turns, each after the other has committed.
            versions.Add((await second.CommitAsync([new StorageWrite(StorageWriteKind.Update, "users", "x", "{}")], DateTime.UtcNow))[0]);
            versions.Add((await first.CommitAsync([new StorageWrite(StorageWriteKind.Update, "users", "x", "{}")], DateTime.UtcNow))[0]);
            versions.Add((await second.CommitAsync([new StorageWrite(StorageWriteKind.Update, "users", "x", "{}")], DateTime.UtcNow))[0]);
            await second.CommitAsync([new StorageWrite(StorageWriteKind.Delete, "users", "x")], DateTime.UtcNow);
        }

        // A fresh engine on the file, after the document was deleted.
        await using (var third = new SqliteStorageEngine(File))
        {
            // The only document is gone, so the next version can't be taken from the highest one
            // still stored.
            versions.Add((await third.CommitAsync([new StorageWrite(StorageWriteKind.Insert, "users", "x", "{}")], DateTime.UtcNow))[0]);
        }

        // Since the first engine's last write, others have made three commits, so a version kept
        // only in its memory would be out of date.
        versions.Add((await first.CommitAsync([new StorageWrite(StorageWriteKind.Update, "users", "x", "{}")], DateTime.UtcNow))[0]);
        Assert.Equal(versions.Order(), versions);
        // Sorting alone would let equal neighbours through; with no repeats the versions must rise
        // strictly.
        Assert.Equal(versions.Count, versions.Distinct().Count());
        Assert.Equal(versions[^1], (await first.GetAsync("users", "x"))!.Version);
    }

    [Fact]
    public async Task Reads_see_only_committed_state_while_a_commit_is_open_and_see_another_engines_commits()
    {
        await using var engine = new SqliteStorageEngine(File);
        await engine.CommitAsync([new StorageWrite(StorageWriteKind.Insert, "users", "u1", "{\"n\":1}")], DateTime.UtcNow);

        // A commit held open inside its transaction, its update already planned.
        using var planned = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The planning callback gets the current document for the key and returns the writes; it
        // blocks its thread, so the engine has to run it off the caller's.
        Task<IReadOnlyList<long>> held = engine.CommitAsync([new DocumentKey("users", "u1")], current =>
        {
            planned.Set();
            // The time limit lets the commit finish if the test fails before releasing it.
            release.Wait(TimeSpan.FromSeconds(30));
            return [new StorageWrite(StorageWriteKind.Update, "users", "u1", "{\"n\":2}", current[0]!.Version)];
        }, DateTime.UtcNow);
        Assert.True(planned.Wait(TimeSpan.FromSeconds(30)));

        // The read neither waits for the commit nor sees it.
        Task<StoredDocument?> during = engine.GetAsync("users", "u1");
        // Ten seconds is less than the 30 the commit can be held, so a read that waits for the
        // commit loses this race.
        Assert.Same(during, await Task.WhenAny(during, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.Equal("{\"n\":1}", (await during)!.Body);
        release.Set();
        await held;
        Assert.Equal("{\"n\":2}", (await engine.GetAsync("users", "u1"))!.Body);

        // The engine reads what another connection to the file committed since its own last write.
        await using (var other = new SqliteStorageEngine(File))
        {
            await other.CommitAsync([new StorageWrite(StorageWriteKind.Update, "users", "u1", "{\"n\":3}")], DateTime.UtcNow);
        }

        Assert.Equal("{\"n\":3}", (await engine.GetAsync("users", "u1"))!.Body);
    }

    private static void Execute(string file, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Counts descriptors whose link target begins with the path, which takes in cloud.db-wal and
    /// cloud.db-shm as well.
    /// </summary>
    private static int OpenHandles(string file) =>
        new DirectoryInfo("/proc/self/fd").GetFiles().Count(fd =>
        {
            try
            {
                return fd.LinkTarget is string target && target.StartsWith(file, StringComparison.Ordinal);
            }
            catch (IOException)
            {
                // A descriptor can close between listing and reading its link, so a failed read
                // counts as not open.
                return false;
            }
        });
}
