using Quorvi.Cloud.Transfers;

namespace Quorvi.Cloud.Swaps;

/// <summary>
/// Friend codes look and type like transfer codes (16 symbols in four groups, forgiving when
/// typed); their QR picture starts with another prefix, so the scanner knows which it read.
/// </summary>
public static class FriendCodes
{
    public const string QrPrefix = "QF";

    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(15);

    public static string New() => TransferCodes.New();

    public static string Grouped(string code) => TransferCodes.Grouped(code);

    public static string QrPayload(string code) => QrPrefix + code;

    /// <summary>The code in a typed or scanned text (with or without its QR prefix), or null.</summary>
    public static string? Normalize(string? text)
    {
        text = text?.Trim();
        if (text is not null && text.StartsWith(QrPrefix, StringComparison.Ordinal) && text.Length == QrPrefix.Length + TransferCodes.Length)
        {
            text = text[QrPrefix.Length..];
        }

        return TransferCodes.Normalize(text);
    }

    public static string StorageId(string code) => TransferCodes.StorageId(code);
}
