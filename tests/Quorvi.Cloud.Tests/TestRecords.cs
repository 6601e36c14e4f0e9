namespace Quorvi.Cloud.Tests;

// Shaped like the app's user record: public camelCase fields whose names are the document's.
public sealed class UserData
{
    public List<string> collectedCharacters = new();
    public ShippingInfo shippingInfo = new();
    public bool prizeRedeemed;
    public string? lastUpdateTimestamp;
    public string? prizeCode;
    public int collectionResetCount;
}

public sealed class ShippingInfo
{
    public string? fullName;
    public string? email;
    public string? fullAddress;
    public string? phoneNumber;
}

public sealed record PositionalGift(string Name, long Type, DateTime Date);
