using Microsoft.Extensions.Options;
using Quorvi.Cloud;
using Quorvi.Cloud.Transfers;

namespace Quorvi.Server.Transfers;

/// <summary>
/// The alarm of the overall cap on transfer redeems: when all devices together reach it, a warning
/// goes to the log and the time is kept in the database, where every server's operator endpoint
/// (and so the operators' tool) reads it. Each server raises it at most once per limit window.
/// </summary>
public sealed class TransferAlarm(TransferService transfers, TimeProvider clock, ILogger<TransferAlarm> logger, IOptions<LimitsOptions> limits)
{
    private long lastWindow = long.MinValue;

    public async Task ReachedAsync(int limit)
    {
        long window = Security.LocalRateLimitStore.WindowStart(clock.GetUtcNow().UtcDateTime, limits.Value.Window);
        if (Interlocked.Exchange(ref lastWindow, window) == window)
        {
            return;
        }

        logger.TransferGuessesCapped(limit);
        try
        {
            await transfers.RaiseAlarmAsync(limit);
        }
        catch (CloudException e)
        {
            // The log line stands; the stored time waits for the next window that reaches the cap.
            logger.TransferAlarmNotStored(e.Message);
        }
    }

    public Task<TransferAlarmInfo> StateAsync(CancellationToken cancellationToken) => transfers.AlarmAsync(cancellationToken);
}

internal static partial class TransferLog
{
    [LoggerMessage(EventId = 40, Level = LogLevel.Warning,
        Message = "ALARM: transfer code redeems of all devices reached the overall limit of {Limit} per window; more are refused until the window ends")]
    public static partial void TransferGuessesCapped(this ILogger logger, int limit);

    [LoggerMessage(EventId = 41, Level = LogLevel.Warning, Message = "The transfer alarm could not be stored: {Reason}")]
    public static partial void TransferAlarmNotStored(this ILogger logger, string reason);

    [LoggerMessage(EventId = 42, Level = LogLevel.Information, Message = "Deleted {Count} expired transfer codes")]
    public static partial void TransferCodesPurged(this ILogger logger, int count);

    [LoggerMessage(EventId = 43, Level = LogLevel.Warning, Message = "Transfer code cleanup skipped: {Reason}")]
    public static partial void TransferCleanupSkipped(this ILogger logger, string reason);
}
