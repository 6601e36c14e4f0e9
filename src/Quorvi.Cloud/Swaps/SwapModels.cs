namespace Quorvi.Cloud.Swaps;

/// <summary>The stages of a proposed swap.</summary>
public static class DealStates
{
    public const string Open = "open";
    public const string Settled = "settled";
    public const string Declined = "declined";
    public const string Cancelled = "cancelled";
    public const string Expired = "expired";
    /// <summary>Settling met changed spares or finds; nothing was swapped.</summary>
    public const string Failed = "failed";
}

/// <summary>
/// One doll handed over: <paramref name="From"/> gives <paramref name="To"/> a copy of the character.
/// Parties are named as the viewer knows them: <see cref="SwapParties.Me"/> or a friend's id.
/// </summary>
public sealed record SwapGive(string From, string To, string Character);

public static class SwapParties
{
    /// <summary>The viewer's own name for itself in gives and deals.</summary>
    public const string Me = "me";
}

/// <summary>A friend as a collector sees them: a nickname, what they miss and what they can spare; nothing else.</summary>
/// <param name="FriendId">An id of the friendship, the same for both sides and unrelated to any account's id.</param>
/// <param name="FriendsWith">Which of the viewer's other friends this one is friends with too (three-way swaps need it).</param>
public sealed record FriendView(string FriendId, string Nickname, IReadOnlyList<string> Needs, IReadOnlyDictionary<string, int> Spares, IReadOnlyList<string> FriendsWith);

/// <summary>A friendship asked for and not accepted yet; <paramref name="AskedByMe"/> when this side scanned the code.</summary>
public sealed record FriendRequest(string FriendId, string Nickname, bool AskedByMe);

/// <summary>A proposal as one of its parties sees it; <paramref name="Queued"/> while this party's yes waits on the device for the server.</summary>
public sealed record DealView(
    string DealId,
    string State,
    IReadOnlyList<SwapGive> Gives,
    IReadOnlyList<string> ConfirmedBy,
    IReadOnlyDictionary<string, string> Nicknames,
    bool ProposedByMe,
    DateTime ExpiresAt,
    string? Message,
    bool Queued = false)
{
    public bool ConfirmedByMe => ConfirmedBy.Contains(SwapParties.Me);

    public bool IsOpen => State == DealStates.Open;

    /// <summary>Everyone in the deal, the viewer first.</summary>
    public IReadOnlyList<string> Parties => Gives.SelectMany(g => new[] { g.From, g.To }).Distinct().OrderBy(p => p == SwapParties.Me ? 0 : 1).ToArray();
}

/// <summary>Everything of swaps the signed-in collector is shown, in one answer.</summary>
/// <param name="ToScan">Characters a settled deal brings to this collector, until they scan the doll.</param>
public sealed record SwapOverview(
    string Nickname,
    IReadOnlyList<string> Needs,
    IReadOnlyDictionary<string, int> Spares,
    IReadOnlyList<FriendView> Friends,
    IReadOnlyList<FriendRequest> Requests,
    IReadOnlyList<DealView> Deals,
    IReadOnlyList<string> ToScan);

/// <summary>A friend code and when it stops working.</summary>
public sealed record FriendCode(string Code, DateTime ExpiresAt);

/// <summary>
/// Swaps of physical dolls between friends: nicknames, friend codes, friendships both sides
/// accepted, proposals every party confirms and the backend settles in one transaction.
/// </summary>
public interface ISwaps
{
    Task<SwapOverview> OverviewAsync(CancellationToken cancellationToken = default);

    /// <exception cref="CloudException">InvalidArgument with the reason when the nickname is not allowed.</exception>
    Task SetNicknameAsync(string nickname, CancellationToken cancellationToken = default);

    /// <summary>A new friend code; the one shown before stops working.</summary>
    Task<FriendCode> CreateFriendCodeAsync(CancellationToken cancellationToken = default);

    /// <summary>Asks the code's collector for friendship; their nickname.</summary>
    Task<string> UseFriendCodeAsync(string code, CancellationToken cancellationToken = default);

    Task AcceptFriendAsync(string friendId, CancellationToken cancellationToken = default);

    /// <summary>Declines a request, withdraws one, or ends a friendship.</summary>
    Task UnfriendAsync(string friendId, CancellationToken cancellationToken = default);

    /// <summary>A new proposal, confirmed by the proposer.</summary>
    Task<DealView> ProposeAsync(IReadOnlyList<SwapGive> gives, CancellationToken cancellationToken = default);

    /// <summary>This party's yes; the last one settles the deal (or fails it, with its message).</summary>
    Task<DealView> ConfirmAsync(string dealId, CancellationToken cancellationToken = default);

    /// <summary>Declines (or, for the proposer, cancels) an open proposal.</summary>
    Task<DealView> DeclineAsync(string dealId, CancellationToken cancellationToken = default);
}
