using Quorvi.Cloud;
using static Quorvi.App.Cloud.FirebaseManager;

namespace Quorvi.App.Cloud;

/// <summary>
/// How this device's copy of the user record meets the stored one: the fields a save writes, the
/// record a full save makes of both, and copies that share nothing with their original.
/// </summary>
internal static class RecordMerge
{
    /// <summary>What a full save of an existing record writes: the fields this device changed since <paramref name="baseline"/>.</summary>
    public static Dictionary<string, object?> ChangedFields(UserData mine, UserData baseline)
    {
        var fields = new Dictionary<string, object?> { ["lastUpdateTimestamp"] = mine.lastUpdateTimestamp };
        object?[] added = [.. mine.collectedCharacters.Where(id => !baseline.collectedCharacters.Contains(id))];
        if (added.Length > 0)
        {
            fields["collectedCharacters"] = FieldValue.ArrayUnion(added);
        }

        if (!SameShipping(mine.shippingInfo, baseline.shippingInfo))
        {
            fields["shippingInfo"] = Copy(mine.shippingInfo);
        }

        if (mine.prizeRedeemed && !baseline.prizeRedeemed)
        {
            fields["prizeRedeemed"] = true;
        }

        if (!string.Equals(mine.prizeCode ?? "", baseline.prizeCode ?? "", StringComparison.Ordinal))
        {
            fields["prizeCode"] = mine.prizeCode ?? "";
        }

        return fields;
    }

    /// <summary>
    /// The record a full save writes: the stored one, changed where this device changed its own
    /// copy since the base it last read. Ids are only ever added: an id this device added that
    /// the store lacks is appended; an id the store lost since the base (a reset elsewhere) stays lost.
    /// </summary>
    public static UserData Merge(UserData stored, UserData mine, UserData baseline)
    {
        List<string> ids = [.. stored.collectedCharacters ?? []];
        foreach (string id in mine.collectedCharacters)
        {
            if (!ids.Contains(id) && !baseline.collectedCharacters.Contains(id))
            {
                ids.Add(id);
            }
        }

        return new UserData
        {
            collectedCharacters = ids,
            shippingInfo = SameShipping(mine.shippingInfo, baseline.shippingInfo) ? stored.shippingInfo ?? new ShippingInfo() : Copy(mine.shippingInfo),
            prizeRedeemed = stored.prizeRedeemed || (mine.prizeRedeemed && !baseline.prizeRedeemed),
            lastUpdateTimestamp = mine.lastUpdateTimestamp,
            prizeCode = mine.prizeCode == baseline.prizeCode ? stored.prizeCode : mine.prizeCode,
            // Resets made here and resets made elsewhere both count.
            collectionResetCount = stored.collectionResetCount + Math.Max(0, mine.collectionResetCount - baseline.collectionResetCount),
        };
    }

    public static UserData Copy(UserData record) => new()
    {
        collectedCharacters = [.. record.collectedCharacters ?? []],
        shippingInfo = Copy(record.shippingInfo),
        prizeRedeemed = record.prizeRedeemed,
        lastUpdateTimestamp = record.lastUpdateTimestamp,
        prizeCode = record.prizeCode,
        collectionResetCount = record.collectionResetCount,
    };

    public static ShippingInfo Copy(ShippingInfo? info) => new()
    {
        fullName = info?.fullName,
        email = info?.email,
        fullAddress = info?.fullAddress,
        phoneNumber = info?.phoneNumber,
    };

    private static bool SameShipping(ShippingInfo? a, ShippingInfo? b) =>
        a?.fullName == b?.fullName && a?.email == b?.email && a?.fullAddress == b?.fullAddress && a?.phoneNumber == b?.phoneNumber;
}
