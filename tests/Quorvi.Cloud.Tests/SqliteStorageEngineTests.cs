using Microsoft.Data.Sqlite;
using Quorvi.Cloud.Storage;

namespace Quorvi.Cloud.Tests;

public class SqliteStorageEngineContractTests : StorageEngineContract, IDisposable
{
    private readonly TempFolder folder = new(create: false);

    protected override Task<IStorageEngine> CreateEngineAsync() =>
        Task.FromResult<IStorageEngine>(new SqliteStorageEngine(Path.Combine(folder.Path, "cloud.db")));

    public void Dispose()
    {
        folder.Dispose();
        GC.SuppressFinalize(this);
    }
}

public class SqliteStorageEngineTests : IDisposable
{
    private readonly TempFolder folder = new(create: false);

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
            CloudException e = await Assert.ThrowsAnyAsync<CloudException>(() => engine.GetAsync("users", "u1"));
            Assert.Equal(ErrorKind.Unavailable, e.Kind);
        }
    }
}
