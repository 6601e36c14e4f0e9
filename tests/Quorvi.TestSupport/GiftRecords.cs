using Quorvi.Cloud;

namespace Quorvi.TestSupport;

/// <summary>Gift records as a device files them when a prize is claimed.</summary>
public static class GiftRecords
{
    public static Dictionary<string, object?> For(string code, int type = 1, string name = "Ali Veli") => new()
    {
        ["date"] = FieldValue.ServerTimestamp,
        ["name"] = name,
        ["email"] = "ali@example.com",
        ["phone"] = "05321234567",
        ["address"] = "Bağdat Cd. 1, İstanbul",
        ["code"] = code,
        ["type"] = type,
        ["identifier"] = "device-1",
    };
}
