using System.Security.Cryptography;
using Quorvi.Catalog;

namespace Quorvi.Cloud.Swaps;

/// <summary>
/// The spares document of an account ("Spares", named after the account): one list of tokens,
/// one per spare doll, "CHARACTERID#random". Adding a spare is a list union of a new token and
/// taking one away removes a token the device saw, so changes queued offline never undo a swap
/// the server settled meanwhile, and two devices never lose each other's counts.
/// </summary>
public static class SpareList
{
    public const string Collection = "Spares";
    public const string Field = "spares";

    /// <summary>Most spare dolls one account keeps count of.</summary>
    public const int MaxTokens = 400;

    private const string TokenAlphabet = "0123456789abcdefghijklmnopqrstuvwxyz";
    private const int TokenLength = 10;

    /// <summary>The characters that can be swapped: every doll of the line, not the joker (a code, not a doll).</summary>
    public static bool IsSwappable(string? character) => character is not null && character != Catalogue.JokerId && Catalogue.Find(character) is not null;

    public static string NewToken(string character) => character + "#" + RandomNumberGenerator.GetString(TokenAlphabet, TokenLength);

    public static string? CharacterOf(object? token) =>
        token is string text && text.IndexOf('#', StringComparison.Ordinal) is var at and > 0 ? text[..at] : null;

    /// <summary>The tokens of a stored spares document (none when it is missing or odd).</summary>
    public static IReadOnlyList<string> Tokens(DocumentSnapshot snapshot) =>
        snapshot.Exists && snapshot.Fields.TryGetValue(Field, out object? list) && list is IReadOnlyList<object?> items
            ? items.OfType<string>().ToArray()
            : [];

    /// <summary>Spares per character, in album order, characters without spares left out.</summary>
    public static IReadOnlyDictionary<string, int> Counts(IEnumerable<string> tokens)
    {
        var counts = tokens.Select(CharacterOf).Where(IsSwappable).GroupBy(c => c!).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
        var ordered = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (CatalogueEntry entry in Catalogue.Entries)
        {
            if (counts.TryGetValue(entry.Id, out int n))
            {
                ordered[entry.Id] = n;
            }
        }

        return ordered;
    }

    /// <summary>Why a write leaves the document in a shape it may not have; null when it is fine.</summary>
    public static string? Problem(IReadOnlyDictionary<string, object?>? after)
    {
        if (after is null)
        {
            return null;
        }

        if (after.Keys.Any(k => k != Field))
        {
            return $"A spares document holds only the field \"{Field}\".";
        }

        if (!after.TryGetValue(Field, out object? value) || value is not IReadOnlyList<object?> list)
        {
            return $"A spares document holds its spares as a list in \"{Field}\".";
        }

        if (list.Count > MaxTokens)
        {
            return $"At most {MaxTokens} spares are counted.";
        }

        foreach (object? token in list)
        {
            if (token is not string text || text.Length > 40 || !IsSwappable(CharacterOf(text)) || text.Length - text.IndexOf('#', StringComparison.Ordinal) - 1 is < 4 or > 20)
            {
                return "Each spare names a doll of the line as \"CHARACTERID#tag\".";
            }
        }

        return null;
    }
}
