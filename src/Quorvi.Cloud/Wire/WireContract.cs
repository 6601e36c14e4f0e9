/*
 * Fixes what travels between client and server: the path constants, the request and answer
 * records, and the JSON context that serializes them. A caller takes a path from Routes, sends one
 * of the records as its body and reads another back, with WireJson supplying the type metadata in
 * both directions. A record added here also needs its own entry on WireJson, or serializing it
 * through that context fails at run time. Web defaults apply, so property names travel in camel
 * case and renaming a record's parameter changes the wire format.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvi.Cloud.Operators;
using Quorvi.Cloud.Transfers;

namespace Quorvi.Cloud.Wire;

/// <summary>
/// Every path the server answers on, typed once: the server maps these and the clients call them.
/// </summary>
public static class Routes
{
    public const string SignUp = "/v1/accounts/sign-up";
    public const string SignIn = "/v1/accounts/sign-in";

    public const string DocumentGet = "/v1/documents/get";
    public const string DocumentCommit = "/v1/documents/commit";

    public const string TransferCreate = "/v1/transfers/create";
    public const string TransferRedeem = "/v1/transfers/redeem";
    public const string TransferOutcome = "/v1/transfers/outcome";

    /// <summary>
    /// Joined at compile time from the group prefix and the relative path, so a change in
    /// SwapRoutes reaches these constants only once the code using them is rebuilt.
    /// </summary>
    public const string SwapOverview = Swaps.SwapRoutes.Group + Swaps.SwapRoutes.Overview;
    public const string SwapNickname = Swaps.SwapRoutes.Group + Swaps.SwapRoutes.Nickname;
    public const string SwapFriendCode = Swaps.SwapRoutes.Group + Swaps.SwapRoutes.FriendCode;
    public const string SwapUseFriendCode = Swaps.SwapRoutes.Group + Swaps.SwapRoutes.UseFriendCode;
    public const string SwapAccept = Swaps.SwapRoutes.Group + Swaps.SwapRoutes.Accept;
    public const string SwapUnfriend = Swaps.SwapRoutes.Group + Swaps.SwapRoutes.Unfriend;
    public const string SwapPropose = Swaps.SwapRoutes.Group + Swaps.SwapRoutes.Propose;
    public const string SwapConfirm = Swaps.SwapRoutes.Group + Swaps.SwapRoutes.Confirm;
    public const string SwapDecline = Swaps.SwapRoutes.Group + Swaps.SwapRoutes.Decline;

    public const string OperatorJokers = "/v1/operator/jokers";
    public const string OperatorGifts = "/v1/operator/gifts";
    /// <summary>
    /// A template, not a callable path: GiftShipped looks for the literal {id}, and with the
    /// placeholder renamed here alone it would return the template unfilled.
    /// </summary>
    public const string OperatorGiftShipped = "/v1/operator/gifts/{id}/shipped";
    public const string OperatorTransfers = "/v1/operator/transfers";
    public const string OperatorTransferAlarm = "/v1/operator/transfers/alarm";

    public const string HealthLive = "/health/live";
    public const string HealthReady = "/health/ready";

    /// <summary>The server's description of these endpoints.</summary>
    public const string OpenApiDocument = "/openapi/v1.json";

    /// <summary>The header that carries the operators' key.</summary>
    public const string OperatorKeyHeader = "X-Operator-Key";

    /// <summary>
    /// Escaping keeps the id within one path segment: "a/b" gives /v1/operator/gifts/a%2Fb/shipped.
    /// </summary>
    public static string GiftShipped(string giftId) => OperatorGiftShipped.Replace("{id}", Uri.EscapeDataString(giftId), StringComparison.Ordinal);
}

/// <summary>
/// Either text is null when the JSON body leaves it out, so check both before use.
/// </summary>
public sealed record Credentials(string? Email, string? Password);

public sealed record Session(string UserId, string Email, string Token, DateTime ExpiresAt);

public sealed record TransferCodeResponse(string Code, DateTime ExpiresAt);

/// <summary>
/// TransferCodes.Normalize answers null for a null code, and DeviceNames.Accepted turns a null
/// device into its fallback name.
/// </summary>
public sealed record RedeemRequest(string? Code, string? Device);

public sealed record RedeemResponse(int Characters);

/// <summary>
/// A null MovedAt can express that nothing moved; Characters cannot, since moving an empty
/// collection also counts 0.
/// </summary>
public sealed record OutcomeResponse(DateTime? MovedAt, string? ToDevice, int Characters);

/// <summary>
/// A number missing from the body arrives as 0, indistinguishable from a sent 0.
/// </summary>
public sealed record ProvisionRequest(int Type, int Count);

public sealed record ProvisionResponse(IReadOnlyList<string> Codes);

public sealed record HealthReport(string Status, string? Reason = null);

/// <summary>
/// The JSON of the request and answer records above, generated at build time. Documents and
/// commits keep their own typed-value form (<see cref="CloudWire"/>).
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(Credentials))]
[JsonSerializable(typeof(Session))]
[JsonSerializable(typeof(TransferCodeResponse))]
[JsonSerializable(typeof(RedeemRequest))]
[JsonSerializable(typeof(RedeemResponse))]
[JsonSerializable(typeof(OutcomeResponse))]
[JsonSerializable(typeof(ProvisionRequest))]
[JsonSerializable(typeof(ProvisionResponse))]
[JsonSerializable(typeof(HealthReport))]
[JsonSerializable(typeof(JokerInfo))]
[JsonSerializable(typeof(GiftInfo))]
[JsonSerializable(typeof(TransferInfo))]
[JsonSerializable(typeof(TransferAlarmInfo))]
[JsonSerializable(typeof(IReadOnlyList<JokerInfo>))]
[JsonSerializable(typeof(IReadOnlyList<GiftInfo>))]
[JsonSerializable(typeof(IReadOnlyList<TransferInfo>))]
[JsonSerializable(typeof(List<JokerInfo>))]
[JsonSerializable(typeof(List<GiftInfo>))]
[JsonSerializable(typeof(List<TransferInfo>))]
public sealed partial class WireJson : JsonSerializerContext;
