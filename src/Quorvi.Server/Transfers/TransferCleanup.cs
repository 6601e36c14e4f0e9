using Quorvi.Cloud;
using Quorvi.Cloud.Transfers;

namespace Quorvi.Server.Transfers;

/// <summary>Deletes transfer codes that expired unused, every few minutes; every server runs it, and a round that meets another's changes leaves them to it.</summary>
public sealed class TransferCleanup(TransferService transfers, TimeProvider clock, ILogger<TransferCleanup> logger) : BackgroundService
{
    public static readonly TimeSpan Every = TimeSpan.FromMinutes(5);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Every, clock);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                int deleted = await transfers.PurgeExpiredAsync(cancellationToken: stoppingToken);
                if (deleted > 0)
                {
                    logger.TransferCodesPurged(deleted);
                }
            }
            catch (CloudException e)
            {
                logger.TransferCleanupSkipped(e.Message);
            }
        }
    }
}
