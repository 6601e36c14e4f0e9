/*
 * Gives the cloud tests typed records for stored documents: a user with a list and a nested
 * shipping object, and a gift built from three values.
 */
using System.Diagnostics.CodeAnalysis;

namespace Quorvi.Cloud.Tests;

// Shaped like the app's user record: public camelCase fields whose names are the document's.
[SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "The converter maps public fields by the stored field names, as the app's record does.")]
public sealed class UserData
{
    /// <summary>
    /// A new record starts with an empty list and an empty shipping object, while its strings start
    /// as null.
    /// </summary>
    public List<string> collectedCharacters = new();
    public ShippingInfo shippingInfo = new();
    public bool prizeRedeemed;
    public string? lastUpdateTimestamp;
    public string? prizeCode;
    public int collectionResetCount;
}

[SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "The converter maps public fields by the stored field names, as the app's record does.")]
public sealed class ShippingInfo
{
    public string? fullName;
    public string? email;
    public string? fullAddress;
    public string? phoneNumber;
}

/// <summary>
/// There is no parameterless constructor, so all three values must be at hand when one is created.
/// </summary>
public sealed record PositionalGift(string Name, long Type, DateTime Date);
