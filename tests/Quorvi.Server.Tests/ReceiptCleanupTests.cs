/*
 * Checks how receipts, the records the server keeps of commits sent with a write id, are deleted
 * once they are old enough. The first test writes receipts over HTTP, moves a ManualClock that
 * replaces the server's TimeProvider, and calls ReceiptCleanup directly, so that age depends on
 * the clock and not on waiting. The second works on a PostgreSQL engine without a server and holds
 * the cleaning lock from another connection to show that a second cleaner steps back.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Cloud.Storage;
using Quorvi.Server.Endpoints;
using Quorvi.Server.Storage;

namespace Quorvi.Server.Tests;

public class ReceiptCleanupTests
{
    /// <summary>A clock the test moves by hand.</summary>
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Signs up a new account, commits one write under it with the given write id, and returns user
    /// id and write id joined by a hyphen, which is the id of the receipt document.
    /// </summary>
    private static async Task<string> WriteAsync(HttpClient http, string writeId)
    {
        (string userId, string token) = await TestServer.SignUpAsync(http);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/documents/commit")
        {
            Content = new StringContent(CloudWire.SerializeCommit(new CommitRequest(
                [DocumentWrite.Set(new DocumentPath("users", userId), new Dictionary<string, object?> { ["n"] = 1 })])), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new("Bearer", token);
        request.Headers.Add(ServerWire.WriteIdHeader, writeId);
        using HttpResponseMessage response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return userId + "-" + writeId;
    }

    /// <summary>
    /// SQLite deletes receipts by their own time; PostgreSQL drops whole days of them, so a receipt
    /// stays until its day has ended a keep time ago (up to a day longer).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Receipts_older_than_the_keep_time_are_deleted_and_younger_ones_kept(bool postgres)
    {
        var clock = new ManualClock();
        await using TestServer server = await TestServer.StartAsync(postgres, s =>
        {
            s["Receipts:KeepFor"] = "7.00:00:00";
            // Smaller than the five early receipts, so one CleanOnceAsync call has to go through
            // several batches (2, 2, 1) and return their sum.
            s["Receipts:BatchSize"] = "2";
        }, services => services.AddSingleton<TimeProvider>(clock));
        using HttpClient http = server.Http();
        var early = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            early.Add(await WriteAsync(http, "early-" + i));
        }

        // Six days is inside the keep time of seven, so the first cleaning must delete nothing.
        clock.Now += TimeSpan.FromDays(6);
        string later = await WriteAsync(http, "later");
        ReceiptCleanup cleanup = server.Services.GetRequiredService<ReceiptCleanup>();
        Assert.Equal(0, await cleanup.CleanOnceAsync(CancellationToken.None));

        // A second past the keep time of the early ones; on PostgreSQL their day has not ended a keep time ago yet.
        clock.Now += TimeSpan.FromDays(1) + TimeSpan.FromSeconds(1);
        Assert.Equal(postgres ? 0 : 5, await cleanup.CleanOnceAsync(CancellationToken.None));
        if (postgres)
        {
            Assert.True((await server.Store.GetAsync(new DocumentPath(DocumentEndpoints.ReceiptsCollection, early[0]))).Exists);
            // Counting the start as day 1 at noon, the clock now stands at day 8, 12:00:01. This
            // moves it to midnight at the start of day 9, exactly seven days after day 1 ended.
            // Date and AddDays keep the UTC kind, so the machine's time zone plays no part.
            clock.Now = clock.Now.UtcDateTime.Date.AddDays(1);
            Assert.Equal(5, await cleanup.CleanOnceAsync(CancellationToken.None));
        }

        foreach (string id in early)
        {
            Assert.False((await server.Store.GetAsync(new DocumentPath(DocumentEndpoints.ReceiptsCollection, id))).Exists, id);
        }

        // Written six days after the others, so it is less than two days old on either engine.
        Assert.True((await server.Store.GetAsync(new DocumentPath(DocumentEndpoints.ReceiptsCollection, later))).Exists);
        Assert.Equal(0, await cleanup.CleanOnceAsync(CancellationToken.None));
    }

    [Fact]
    public async Task One_server_cleans_at_a_time()
    {
        // A random schema keeps this run's tables apart from those of other tests; it is dropped
        // at the end.
        string schema = "k" + Guid.NewGuid().ToString("N")[..16];
        await using var engine = new PostgresStorageEngine(TestServer.Postgres, schema);
        await engine.OpenAsync();
        // Years before the cutoff used below, so age cannot be the reason when nothing is deleted.
        DateTime old = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        StorageWrite[] receipt = [new(StorageWriteKind.Insert, DocumentEndpoints.ReceiptsCollection, "r1", "{}")];
        await engine.CommitAsync(receipt, old);

        await using var other = Npgsql.NpgsqlDataSource.Create(TestServer.Postgres);
        await using Npgsql.NpgsqlConnection connection = await other.OpenConnectionAsync();
        // Takes a lock that lasts until the transaction ends. Its two keys, the fixed word and
        // schema plus collection, must match those the engine uses, or the two would not collide.
        // It needs its own connection, since PostgreSQL grants an advisory lock again to the
        // session that holds it.
        async Task HoldAsync(Npgsql.NpgsqlTransaction transaction, string ofSchema)
        {
            await using var hold = new Npgsql.NpgsqlCommand("SELECT pg_advisory_xact_lock(hashtext('quorvi-cleanup'), hashtext($1))", connection, transaction);
            hold.Parameters.Add(new Npgsql.NpgsqlParameter { Value = ofSchema + "." + DocumentEndpoints.ReceiptsCollection });
            await hold.ExecuteNonQueryAsync();
        }

        // Another server in the middle of a cleaning batch holds the collection's cleaning lock.
        await using Npgsql.NpgsqlTransaction transaction = await connection.BeginTransactionAsync();
        await HoldAsync(transaction, schema);

        // Null says that another cleaner holds the lock, which differs from 0, nothing old enough
        // to delete.
        Assert.Null(await engine.DeleteWrittenBeforeAsync(DocumentEndpoints.ReceiptsCollection, DateTime.UtcNow, 10));
        await transaction.RollbackAsync();
        // The rollback released the lock, so the same call now deletes the one receipt.
        Assert.Equal(1, await engine.DeleteWrittenBeforeAsync(DocumentEndpoints.ReceiptsCollection, DateTime.UtcNow, 10));

        await using var drop = new Npgsql.NpgsqlCommand($"DROP SCHEMA \"{schema}\" CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
