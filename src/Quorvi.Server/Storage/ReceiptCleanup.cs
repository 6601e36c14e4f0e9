using Microsoft.Extensions.Options;
using Quorvi.Cloud;
using Quorvi.Cloud.Storage;
using Quorvi.Server.Endpoints;
using Quorvi.Server.Security;

namespace Quorvi.Server.Storage;

/// <summary>
/// Deletes write receipts older than the configured time, in batches, so the table stays bounded
/// under load (on PostgreSQL whole days of them, each kept up to a day longer); there also the
/// counts of past rate windows. Every server runs it; the storage lets one clean at a time and the
/// others skip the round.
/// </summary>
public sealed class ReceiptCleanup(IStorageEngine engine, IRateLimitStore rateCounts, IOptions<ReceiptsOptions> options, IOptions<LimitsOptions> limits,
    TimeProvider clock, ILogger<ReceiptCleanup> logger) : BackgroundService
{
    private const int MaxBatchesPerRound = 1_000;

    /// <summary>One round: receipts older than the keep time, batch after batch until none is left; the receipts deleted.</summary>
    public async Task<int> CleanOnceAsync(CancellationToken cancellationToken)
    {
        ReceiptsOptions o = options.Value;
        DateTime now = clock.GetUtcNow().UtcDateTime;
        int total = 0;
        if (engine is IStorageCleanup cleanup)
        {
            for (int batch = 0; batch < MaxBatchesPerRound; batch++)
            {
                int? deleted = await cleanup.DeleteWrittenBeforeAsync(DocumentEndpoints.ReceiptsCollection, now - o.KeepFor, o.BatchSize, cancellationToken);
                total += deleted ?? 0;
                if (deleted is null || deleted < o.BatchSize)
                {
                    break;
                }
            }
        }

        if (engine is PostgresStorageEngine postgres)
        {
            // Today's receipts and tomorrow's find their partition ready (a missing one is made by the commit that meets its absence).
            await postgres.ReceiptDays.CreateAsync(now, now.AddDays(1), cancellationToken);
        }

        if (rateCounts is PostgresRateLimitStore shared)
        {
            // Counts of windows that ended are never read again.
            DateTime before = now - limits.Value.Window - limits.Value.Window;
            while (await shared.DeleteEndedAsync(before, o.BatchSize, cancellationToken) == o.BatchSize)
            {
            }
        }

        return total;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.Value.CleanEvery, clock);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                int deleted = await CleanOnceAsync(stoppingToken);
                if (deleted > 0)
                {
                    logger.ReceiptsDeleted(deleted, options.Value.KeepFor);
                }
            }
            catch (CloudException e)
            {
                // The database is away; the next round tries again.
                logger.ReceiptCleanupSkipped(e.Message);
            }
        }
    }
}
