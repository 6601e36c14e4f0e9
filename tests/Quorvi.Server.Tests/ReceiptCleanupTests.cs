/*
 * Tests the deletion of receipts, the records the server keeps of commits sent with a write id.
 * The first test makes receipts through HTTP at times set on a ManualClock, then calls
 * ReceiptCleanup by hand and counts what it deletes. The second works on the PostgreSQL engine
 * directly and holds the cleaning lock from another connection to show that a second cleaner steps
 * aside.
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
        /// <summary>
        /// Starts at a fixed moment and stands still until a test adds to it, so the age of a
        /// receipt is exact.
        /// </summary>
        public DateTimeOffset Now { get; set; } = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Signs up a new account for each call and commits to that account's own document. The write
    /// id header is what makes the commit leave a receipt.
    /// </summary>
    private static async Task<HttpStatusCode> WriteAsync(TestServer server, HttpClient http, string writeId)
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
        return response.StatusCode;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Receipts_older_than_the_keep_time_are_deleted_and_younger_ones_kept(bool postgres)
    {
        // Registered as the server's TimeProvider below, so moving it ages the receipts without
        // waiting.
        var clock = new ManualClock();
        await using TestServer server = await TestServer.StartAsync(postgres, s =>
        {
            s["Receipts:KeepFor"] = "7.00:00:00";
            // Smaller than the five old receipts, so one cleaning has to go through several
            // batches: 2, 2 and 1.
            s["Receipts:BatchSize"] = "2";
        }, services => services.AddSingleton<TimeProvider>(clock));
        using HttpClient http = server.Http();
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.OK, await WriteAsync(server, http, "early-" + i));
        }

        clock.Now += TimeSpan.FromDays(6);
        Assert.Equal(HttpStatusCode.OK, await WriteAsync(server, http, "later"));
        ReceiptCleanup cleanup = server.Services.GetRequiredService<ReceiptCleanup>();
        // The oldest receipts are six days old here, under the seven to keep, so nothing may go.
        Assert.Equal(0, await cleanup.CleanOnceAsync(CancellationToken.None));

        // The early receipts are now seven days and one second old, the later one a day and a
        // second.
        clock.Now += TimeSpan.FromDays(1) + TimeSpan.FromSeconds(1);
        // Five is the total over all batches; a cleaning that stopped after its first batch would
        // return 2.
        Assert.Equal(5, await cleanup.CleanOnceAsync(CancellationToken.None));
        DocumentSnapshot kept = Assert.Single(await server.Store.ListAsync(DocumentEndpoints.ReceiptsCollection, null, 10));
        // Only the end of the id is compared, because the server puts something before the write
        // id.
        Assert.EndsWith("-later", kept.Path.Id);
    }

    [Fact]
    public async Task One_server_cleans_at_a_time()
    {
        // A random schema name keeps this run apart from others on the same database.
        string schema = "k" + Guid.NewGuid().ToString("N")[..16];
        await using var engine = new PostgresStorageEngine(TestServer.Postgres, schema);
        await engine.OpenAsync();
        // The receipt is stamped with this old time, so a cutoff of now is sure to include it.
        DateTime old = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        StorageWrite[] receipt = [new(StorageWriteKind.Insert, DocumentEndpoints.ReceiptsCollection, "r1", "{}")];
        await engine.CommitAsync(receipt, old);

        // Another server in the middle of a cleaning batch holds the collection's cleaning lock.
        await using var other = Npgsql.NpgsqlDataSource.Create(TestServer.Postgres);
        await using Npgsql.NpgsqlConnection connection = await other.OpenConnectionAsync();
        // The lock taken below belongs to the transaction, so it lasts until the rollback and
        // needs no unlock call.
        await using Npgsql.NpgsqlTransaction transaction = await connection.BeginTransactionAsync();
        // Both hashed names must be the ones the engine uses for this collection, or the two would
        // not compete for the same lock.
        await using (var hold = new Npgsql.NpgsqlCommand("SELECT pg_advisory_xact_lock(hashtext('quorvi-cleanup'), hashtext($1))", connection, transaction))
        {
            hold.Parameters.Add(new Npgsql.NpgsqlParameter { Value = DocumentEndpoints.ReceiptsCollection });
            await hold.ExecuteNonQueryAsync();
        }

        // Null means that another cleaner is at work, as distinct from 0 for nothing to delete.
        // The call has to return without waiting, since the lock is released only on the next
        // line.
        Assert.Null(await engine.DeleteWrittenBeforeAsync(DocumentEndpoints.ReceiptsCollection, DateTime.UtcNow, 10));
        await transaction.RollbackAsync();
        // With the lock free the same call deletes one receipt, which also shows that the earlier
        // call left it in place.
        Assert.Equal(1, await engine.DeleteWrittenBeforeAsync(DocumentEndpoints.ReceiptsCollection, DateTime.UtcNow, 10));

        // Removes the schema and all its tables, as the name is used by this run alone.
        await using var drop = new Npgsql.NpgsqlCommand($"DROP SCHEMA \"{schema}\" CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
