using Quorvi.Cloud;

namespace Quorvi.Server.Transfers;

/// <summary>What the operators are told about guessing at transfer codes.</summary>
public sealed record TransferAlarmState(bool Raised, DateTime? LastReachedAt, int WindowsReached, int OverallLimit);

/// <summary>
/// The alarm of the overall cap on transfer redeems: when all devices together reach it, a warning
/// goes to the log and the time is kept in the database, where every server's operator endpoint
/// (and so the operators' tool) reads it. Each server writes at most once per limit window.
/// </summary>
public sealed class TransferAlarm(DocumentStore store, TimeProvider clock, ILogger<TransferAlarm> logger, Microsoft.Extensions.Options.IOptions<LimitsOptions> limits)
{
    public const string AlarmsCollection = "OperatorAlarms";
    public const string GuessesId = "transfer-guesses";

    /// <summary>How long after the cap was last reached the alarm stays raised.</summary>
    public static readonly TimeSpan RaisedFor = TimeSpan.FromHours(24);

    private static readonly DocumentPath Path = new(AlarmsCollection, GuessesId);

    private long lastWindow = long.MinValue;

    public async Task ReachedAsync(int limit)
    {
        DateTime now = clock.GetUtcNow().UtcDateTime;
        long window = Security.LocalRateLimitStore.WindowStart(now, limits.Value.Window);
        if (Interlocked.Exchange(ref lastWindow, window) == window)
        {
            return;
        }

        logger.TransferGuessesCapped(limit);
        try
        {
            DocumentSnapshot known = await store.GetAsync(Path).ConfigureAwait(false);
            int windows = known.Exists && known.TryGetValue("windowsReached", out int n) ? n : 0;
            await store.CommitAsync(new CommitRequest([DocumentWrite.Set(Path, new Dictionary<string, object?>
            {
                ["lastReachedAt"] = now,
                ["windowsReached"] = windows + 1,
                ["limit"] = limit,
            })])).ConfigureAwait(false);
        }
        catch (CloudException e)
        {
            // The log line stands; the stored time waits for the next window that reaches the cap.
            logger.TransferAlarmNotStored(e.Message);
        }
    }

    public async Task<TransferAlarmState> StateAsync(CancellationToken cancellationToken)
    {
        DocumentSnapshot known = await store.GetAsync(Path, cancellationToken).ConfigureAwait(false);
        int limit = limits.Value.TransferRedeemsOverall;
        if (!known.Exists || !known.TryGetValue("lastReachedAt", out DateTime at))
        {
            return new TransferAlarmState(false, null, 0, limit);
        }

        return new TransferAlarmState(clock.GetUtcNow().UtcDateTime - at < RaisedFor, at, known.TryGetValue("windowsReached", out int n) ? n : 0, limit);
    }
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
