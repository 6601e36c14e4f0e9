/*
 * Declares the server's log messages as extension methods on ILogger, whose bodies the logging
 * source generator writes from the attributes. Placeholders are matched to parameters by name,
 * ignoring case, so renaming one means renaming the other. Each message has its own event id,
 * which a new one must not reuse.
 */
namespace Quorvi.Server;

/// <summary>The server's log lines, generated at build time so a disabled level costs nothing.</summary>
internal static partial class ServerLog
{
    /// <summary>
    /// The exception has no placeholder because the generator passes it to the logger as the
    /// entry's exception, not as message text.
    /// </summary>
    [LoggerMessage(EventId = 1, Level = LogLevel.Error, Message = "Request {Path} failed")]
    public static partial void RequestFailed(this ILogger logger, Exception exception, PathString path);

    [LoggerMessage(EventId = 2, Level = LogLevel.Warning, Message = "Storage is not ready: {Reason}")]
    public static partial void StorageNotReady(this ILogger logger, string reason);

    [LoggerMessage(EventId = 3, Level = LogLevel.Information, Message = "Storage: {Where}")]
    public static partial void StorageLocation(this ILogger logger, string where);

    [LoggerMessage(EventId = 4, Level = LogLevel.Error, Message = "Storage could not be opened at start: {Reason}")]
    public static partial void StorageOpenFailed(this ILogger logger, string reason);

    /// <summary>
    /// SessionTokens.KeyFrom logs this just before it generates a random key, which happens only in
    /// Development.
    /// </summary>
    [LoggerMessage(EventId = 5, Level = LogLevel.Warning, Message = "Auth:SigningKey is not set: using a temporary key; sessions end when the server stops.")]
    public static partial void TemporarySigningKey(this ILogger logger);

    [LoggerMessage(EventId = 6, Level = LogLevel.Information, Message = "Deleted {Count} write receipts older than {KeepFor}")]
    public static partial void ReceiptsDeleted(this ILogger logger, int count, TimeSpan keepFor);

    [LoggerMessage(EventId = 7, Level = LogLevel.Warning, Message = "Receipt cleanup skipped: {Reason}")]
    public static partial void ReceiptCleanupSkipped(this ILogger logger, string reason);
}
