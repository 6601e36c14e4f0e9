namespace Quorvi.Cloud.Swaps;

/// <summary>The server's swap routes and their one request shape, the same for the client and the server.</summary>
public static class SwapRoutes
{
    public const string Group = "/v1/swaps";
    public const string Overview = "/overview";
    public const string Nickname = "/nickname";
    public const string FriendCode = "/friend-code";
    public const string UseFriendCode = "/use-friend-code";
    public const string Accept = "/accept";
    public const string Unfriend = "/unfriend";
    public const string Propose = "/propose";
    public const string Confirm = "/confirm";
    public const string Decline = "/decline";
}

/// <summary>Every swap call's body: the parts its route needs, the rest left out.</summary>
public sealed record SwapRequest(string? Nickname = null, string? Code = null, string? FriendId = null, string? DealId = null, IReadOnlyList<SwapGive>? Gives = null);

/// <summary>A nickname in an answer (the friend a code asked, or the one saved).</summary>
public sealed record NicknameAnswer(string Nickname);
