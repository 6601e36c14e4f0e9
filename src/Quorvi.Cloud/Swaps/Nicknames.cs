namespace Quorvi.Cloud.Swaps;

/// <summary>
/// The one text a collector shows friends: 2 to 12 letters, digits and single spaces. No other
/// characters, so nothing in it can be a link, an address or a hidden message.
/// </summary>
public static class Nicknames
{
    public const int MinLength = 2;
    public const int MaxLength = 12;
    public const string Default = "Collector";

    public const string TooShort = "A nickname has at least 2 letters or digits.";
    public const string TooLong = "A nickname has at most 12 characters.";
    public const string BadCharacters = "A nickname holds only letters, digits and single spaces.";

    /// <summary>The nickname as stored: trimmed, runs of spaces made one.</summary>
    public static string Clean(string? text) => string.Join(' ', (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>Why the (cleaned) nickname is not allowed, or null.</summary>
    public static string? Problem(string? text)
    {
        string name = Clean(text);
        if (name.Length < MinLength)
        {
            return TooShort;
        }

        if (name.Length > MaxLength)
        {
            return TooLong;
        }

        foreach (var rune in name.EnumerateRunes())
        {
            if (rune.Value != ' ' && !System.Text.Rune.IsLetterOrDigit(rune))
            {
                return BadCharacters;
            }
        }

        return null;
    }

    /// <summary>A stored nickname as it is shown: the default when it is missing or no longer allowed.</summary>
    public static string Shown(string? stored) => Problem(stored) is null ? Clean(stored) : Default;
}
