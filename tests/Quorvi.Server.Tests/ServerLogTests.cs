/*
 * Starts a server whose database cannot be reached, asks its readiness endpoint once and checks
 * the captured log lines by level, category and opening words. The server must come up in spite of
 * the failed storage, since the probe is answered with 503.
 */
using System.Net;
using Microsoft.Extensions.Logging;

namespace Quorvi.Server.Tests;

/// <summary>The lines operators read (and may search for) when the storage is away.</summary>
public class ServerLogTests
{
    [Fact]
    public async Task A_storage_that_cannot_be_reached_is_logged_at_start_and_on_each_readiness_probe()
    {
        var log = new CapturedLog(LogLevel.Information);
        await using TestServer server = await TestServer.StartAsync(postgres: true,
            configure: s =>
            {
                // Port 1 on the local machine is expected to have no database, and the two-second
                // limit keeps each failed attempt short.
                s["Storage:ConnectionString"] = "Host=127.0.0.1;Port=1;Username=postgres;Timeout=2";
                // The line naming the storage is logged at Information, so both the server and the
                // capture must let that level through.
                s["Logging:LogLevel:Default"] = "Information";
            },
            services: log.AddTo);
        using HttpClient http = server.Http();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("/health/ready")).StatusCode);

        // Leaves out lines from the framework and the database driver, whose wording is not the
        // server's own.
        CapturedLog.Entry[] ours = log.Entries.Where(e => e.Category.StartsWith("Quorvi.Server.", StringComparison.Ordinal)).ToArray();
        Assert.Contains(ours, e => e is { Level: LogLevel.Information, Category: "Quorvi.Server.QuorviServer.StorageStartup" }
            && e.Message.StartsWith("Storage: PostgreSQL, schema \"t", StringComparison.Ordinal));
        Assert.Contains(ours, e => e is { Level: LogLevel.Error, Category: "Quorvi.Server.QuorviServer.StorageStartup" }
            && e.Message.StartsWith("Storage could not be opened at start: ", StringComparison.Ordinal));
        Assert.Contains(ours, e => e is { Level: LogLevel.Warning, Category: "Quorvi.Server.Endpoints.HealthEndpoints" }
            && e.Message.StartsWith("Storage is not ready: ", StringComparison.Ordinal));
        // The connection string contains "postgres;", so finding it in a line would mean that the
        // setting had been written to the log.
        Assert.DoesNotContain(ours, e => e.Message.Contains("postgres;", StringComparison.OrdinalIgnoreCase));
    }
}
