using Quorvi.Cloud;

namespace Quorvi.Server.Security;

/// <summary>
/// The shape a user document keeps: the six fields of the user record, each of its type, judged on
/// what a write leaves (after updates and list transforms met the stored document).
/// </summary>
public static class UserRecordRules
{
    private static IReadOnlyList<string> Fields => Quorvi.Cloud.Transfers.UserRecordCheck.Fields;
    private static IReadOnlyList<string> ShippingFields => Quorvi.Cloud.Transfers.UserRecordCheck.ShippingFields;

    /// <summary>Throws PermissionDenied when the write leaves a user document that is not a user record.</summary>
    public static void Check(IReadOnlyDictionary<string, object?>? before, IReadOnlyDictionary<string, object?>? after)
    {
        if (after is null)
        {
            return;
        }

        foreach ((string field, object? value) in after)
        {
            if (!Fields.Contains(field))
            {
                // A field stored before these rules is left alone; no write adds one.
                if (before is not null && before.ContainsKey(field))
                {
                    continue;
                }

                throw Denied($"A user record holds only the fields {string.Join(", ", Fields)}; \"{field}\" is not one of them.");
            }

            if (!Valid(field, value))
            {
                throw Denied($"The user record's field \"{field}\" holds a value of the wrong type.");
            }
        }

        foreach (string field in Fields)
        {
            if (!after.ContainsKey(field) && (before is null || before.ContainsKey(field)))
            {
                throw Denied(before is null
                    ? $"A new user record holds all of {string.Join(", ", Fields)}; \"{field}\" is missing."
                    : $"A user record keeps its field \"{field}\".");
            }
        }
    }

    private static bool Valid(string field, object? value) => field switch
    {
        "collectedCharacters" => value is IReadOnlyList<object?> list && list.All(id => id is string),
        "shippingInfo" => value is IReadOnlyDictionary<string, object?> map && map.Count == ShippingFields.Count
            && ShippingFields.All(f => map.TryGetValue(f, out object? part) && part is null or string),
        "prizeRedeemed" => value is bool,
        "lastUpdateTimestamp" or "prizeCode" => value is null or string,
        "collectionResetCount" => value is long count && count is >= 0 and <= int.MaxValue,
        _ => false,
    };

    private static CloudException Denied(string message) => new(ErrorKind.PermissionDenied, message);
}
