namespace Quorvi.App.Cloud;

public sealed partial class FirebaseManager
{
    /// <summary>
    /// The user record; each field is the user document's field of the same name, and the
    /// document holds exactly these six.
    /// </summary>
    [Serializable]
    public sealed class UserData
    {
        public List<string> collectedCharacters = [];
        public ShippingInfo shippingInfo = new();
        public bool prizeRedeemed;

        /// <summary>UTC, ISO 8601 with seven fraction digits and Z.</summary>
        public string? lastUpdateTimestamp;
        public string? prizeCode;
        public int collectionResetCount;
    }

    /// <summary>Shipping details of a claimed prize; stored as the map "shippingInfo" of the user document.</summary>
    [Serializable]
    public sealed class ShippingInfo
    {
        public string? fullName;
        public string? email;
        public string? fullAddress;
        public string? phoneNumber;
    }
}
