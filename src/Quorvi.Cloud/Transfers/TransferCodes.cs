using System.Security.Cryptography;
using System.Text;

namespace Quorvi.Cloud.Transfers;

/// <summary>
/// One-time codes that move a collection to another device: 16 symbols of a 32-symbol alphabet
/// (80 random bits), shown in four groups of four. Typing is forgiving: case, spaces and dashes
/// do not matter, and O, I and L are read as 0, 1 and 1.
/// </summary>
public static class TransferCodes
{
    public const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    public const int Length = 16;
    public const int GroupLength = 4;

    /// <summary>The payload of the code's QR picture starts with this, so the scanner tells it from a doll's code.</summary>
    public const string QrPrefix = "QT";

    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(15);

    public static string New() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>"ABCD-EFGH-JKMN-PQRS".</summary>
    public static string Grouped(string code) =>
        string.Join('-', Enumerable.Range(0, code.Length / GroupLength).Select(i => code.Substring(i * GroupLength, GroupLength)));

    public static string QrPayload(string code) => QrPrefix + code;

    /// <summary>The code in a typed or scanned text, or null when the text cannot be one.</summary>
    public static string? Normalize(string? text)
    {
        if (text is null || text.Length > 64)
        {
            return null;
        }

        text = text.Trim();
        if (text.StartsWith(QrPrefix, StringComparison.Ordinal) && text.Length == QrPrefix.Length + Length)
        {
            text = text[QrPrefix.Length..];
        }

        var code = new StringBuilder(Length);
        foreach (char raw in text)
        {
            if (raw is ' ' or '-')
            {
                continue;
            }

            char c = char.ToUpperInvariant(raw) switch
            {
                'O' => '0',
                'I' or 'L' => '1',
                var other => other,
            };
            if (!Alphabet.Contains(c))
            {
                return null;
            }

            code.Append(c);
        }

        return code.Length == Length ? code.ToString() : null;
    }

    /// <summary>The id a code is stored under: its hash, so the stored table never holds a live code.</summary>
    public static string StorageId(string code) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(code)));
}
