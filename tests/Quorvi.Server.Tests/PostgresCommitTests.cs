using Quorvi.Cloud;
using Quorvi.Cloud.Storage;
using Quorvi.Server.Storage;

namespace Quorvi.Server.Tests;

public class PostgresCommitTests
{
    public static TheoryData<string> Failures => new() { "plan", "rules", "database" };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_commit_leaves_no_transaction_or_lock_behind_on_its_connection(string failure)
    {
        string schema = "f" + Guid.NewGuid().ToString("N")[..16];
        // One pooled connection: what a failed commit leaves on it, the next user of the pool meets.
        await using var engine = new PostgresStorageEngine(TestServer.Postgres + ";Maximum Pool Size=1", schema);
        await using var other = new PostgresStorageEngine(TestServer.Postgres + ";Command Timeout=5", schema);
        DateTime time = DateTime.UtcNow;
        DocumentKey[] keys = [new("c", "x")];
        Func<IReadOnlyList<StoredDocument?>, IReadOnlyList<StorageWrite>> plan = failure switch
        {
            "plan" => _ => throw new CloudException(ErrorKind.Aborted, "the plan gives up"),
            "rules" => _ => [new StorageWrite(StorageWriteKind.Update, "c", "x", "{}")],
            _ => _ => [new StorageWrite(StorageWriteKind.Upsert, "c", "x", "{\"t\":\"\u0000\"}")],
        };
        await Assert.ThrowsAnyAsync<CloudException>(() => engine.CommitAsync(keys, plan, time));

        // Another server takes the document's lock: it would wait for ever on a transaction left open.
        StorageWrite[] create = [new(StorageWriteKind.Insert, "c", "x", """{"n":1}""")];
        await other.CommitAsync(create, time);
        StorageWrite[] update = [new(StorageWriteKind.Update, "c", "x", """{"n":2}""")];
        await engine.CommitAsync(update, time);
        Assert.Equal("""{"n":2}""", (await other.GetAsync("c", "x"))!.Body);

        await using var admin = Npgsql.NpgsqlDataSource.Create(TestServer.Postgres);
        await using Npgsql.NpgsqlCommand drop = admin.CreateCommand($"DROP SCHEMA \"{schema}\" CASCADE");
        await drop.ExecuteNonQueryAsync();
    }
}
