using Quorvi.Catalog;

namespace Quorvi.Cloud.Transfers;

/// <summary>
/// Whether a stored user document has the user record's shape, as the app reads it: exactly its
/// six fields with their types, catalogue ids only and none twice, texts of a sane length, a
/// reset count that is a non-negative 32-bit number. A backup file is held to the same rules
/// before it is restored; a record that fails them is not moved onto another account.
/// </summary>
public static class UserRecordCheck
{
    /// <summary>Longest text a record's field may hold.</summary>
    public const int MaxTextLength = 1000;

    public static readonly IReadOnlyList<string> Fields = ["collectedCharacters", "shippingInfo", "prizeRedeemed", "lastUpdateTimestamp", "prizeCode", "collectionResetCount"];

    public static readonly IReadOnlyList<string> ShippingFields = ["fullName", "email", "fullAddress", "phoneNumber"];

    /// <summary>What is wrong with the record, or null when it has the user record's shape.</summary>
    public static string? Problem(IReadOnlyDictionary<string, object?> record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.Count != Fields.Count || Fields.Any(f => !record.ContainsKey(f)))
        {
            return "it does not hold exactly the fields " + string.Join(", ", Fields);
        }

        if (record["collectedCharacters"] is not IReadOnlyList<object?> ids)
        {
            return "its collected characters are not a list";
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (object? id in ids)
        {
            if (id is not string text || Catalogue.Find(text) is null)
            {
                return "it lists a character that is not in the album";
            }

            if (!seen.Add(text))
            {
                return "it lists a character twice";
            }
        }

        if (record["shippingInfo"] is not IReadOnlyDictionary<string, object?> shipping
            || shipping.Count != ShippingFields.Count || ShippingFields.Any(f => !shipping.ContainsKey(f) || !IsText(shipping[f])))
        {
            return "its shipping details are malformed";
        }

        if (record["prizeRedeemed"] is not bool)
        {
            return "its prize flag is not true or false";
        }

        if (!IsText(record["lastUpdateTimestamp"]) || !IsText(record["prizeCode"]))
        {
            return "its time or prize code is not a text";
        }

        return record["collectionResetCount"] is long resets && resets is >= 0 and <= int.MaxValue ? null : "its reset count is not a count";
    }

    private static bool IsText(object? value) => value is null || value is string { Length: <= MaxTextLength };
}
