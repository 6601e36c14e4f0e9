namespace Quorvi.Cloud.Operators;

/// <summary>
/// A gift's place in the shipping queue. It is kept beside the gift record (same id, its own
/// collection), so the record a device filed keeps its fields; every change adds an audit line.
/// </summary>
public static class GiftStates
{
    public const string Collection = "GiftStates";
    public const string AuditCollection = "GiftAudit";

    public const string New = "new";
    public const string Checked = "checked";
    public const string Packed = "packed";
    public const string Shipped = "shipped";
    public const string Delivered = "delivered";
    public const string Refused = "refused";

    public const int MaxReasonLength = 200;

    public static IReadOnlyList<string> All { get; } = [New, Checked, Packed, Shipped, Delivered, Refused];

    /// <summary>The states a gift waits in (not yet delivered or refused).</summary>
    public static IReadOnlyList<string> Open { get; } = [New, Checked, Packed, Shipped];

    /// <summary>The state after <paramref name="state"/> on the way to delivery, or null at the end.</summary>
    public static string? Next(string state) => state switch
    {
        New => Checked,
        Checked => Packed,
        Packed => Shipped,
        Shipped => Delivered,
        _ => null,
    };

    /// <summary>A gift may be refused until it has left the house.</summary>
    public static bool CanRefuse(string state) => state is New or Checked or Packed;

    public static string Check(string state) =>
        All.Contains(state) ? state : throw new CloudException(ErrorKind.InvalidArgument, $"There is no gift state \"{state}\".");
}

/// <summary>One change of a gift's state: when, by which operator session, from what, to what (and why, for a refusal).</summary>
public sealed record GiftAuditLine(string GiftId, DateTime At, string Session, string From, string To, string? Reason);
