/*
 * Maps the swap routes into one group behind the device policy. Each handler takes the account id
 * from the signed-in principal, not from the body, and hands it to SwapService, which does the
 * work. Handlers with input parse it through ReadAsync into a shared SwapRequest, in which a route
 * uses only its own field, then check ids with Required and gives with Gives. What those three
 * reject becomes an InvalidArgument CloudException before the service is called.
 */
using System.Security.Claims;
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Quorvi.Cloud;
using Quorvi.Cloud.Swaps;
using Quorvi.Server.Security;

namespace Quorvi.Server.Endpoints;

/// <summary>
/// Swaps between friends, for the calling device's account only: every answer is built from
/// that account's side, and names friends by friendship ids, never by account.
/// </summary>
public static class SwapEndpoints
{
    /// <summary>
    /// Shared by all requests, because the serializer caches its type metadata per options
    /// instance. The web defaults match camelCase names without regard to case.
    /// </summary>
    private static readonly JsonSerializerOptions Web = new(JsonSerializerDefaults.Web);

    public static RouteGroupBuilder MapSwaps(this IEndpointRouteBuilder routes)
    {
        RouteGroupBuilder group = routes.MapGroup(SwapRoutes.Group).RequireAuthorization(QuorviAuth.DevicePolicy);
        group.MapPost(SwapRoutes.Overview, async (ClaimsPrincipal user, SwapService swaps, CancellationToken ct) =>
            TypedResults.Ok(await swaps.OverviewAsync(user.Caller().UserId, ct)));
        group.MapPost(SwapRoutes.Nickname, async (HttpContext context, ClaimsPrincipal user, SwapService swaps, CancellationToken ct) =>
        {
            SwapRequest body = await ReadAsync(context);
            await swaps.SetNicknameAsync(user.Caller().UserId, body.Nickname ?? "", ct);
            // The answer is worked out from the request with Nicknames.Clean, not read back from
            // the service, so it has to follow the same cleaning as the stored name.
            return TypedResults.Ok(new NicknameAnswer(Nicknames.Clean(body.Nickname)));
        });
        group.MapPost(SwapRoutes.FriendCode, async (ClaimsPrincipal user, SwapService swaps, CancellationToken ct) =>
            TypedResults.Ok(await swaps.CreateFriendCodeAsync(user.Caller().UserId, ct)));
        group.MapPost(SwapRoutes.UseFriendCode, UseCodeAsync);
        group.MapPost(SwapRoutes.Accept, async (HttpContext context, ClaimsPrincipal user, SwapService swaps, CancellationToken ct) =>
        {
            await swaps.AcceptFriendAsync(user.Caller().UserId, Required((await ReadAsync(context)).FriendId), ct);
            return TypedResults.Ok(new { });
        });
        group.MapPost(SwapRoutes.Unfriend, async (HttpContext context, ClaimsPrincipal user, SwapService swaps, CancellationToken ct) =>
        {
            await swaps.UnfriendAsync(user.Caller().UserId, Required((await ReadAsync(context)).FriendId), ct);
            return TypedResults.Ok(new { });
        });
        group.MapPost(SwapRoutes.Propose, async (HttpContext context, ClaimsPrincipal user, SwapService swaps, CancellationToken ct) =>
            TypedResults.Ok(await swaps.ProposeAsync(user.Caller().UserId, Gives((await ReadAsync(context)).Gives), ct)));
        group.MapPost(SwapRoutes.Confirm, async (HttpContext context, ClaimsPrincipal user, SwapService swaps, CancellationToken ct) =>
            TypedResults.Ok(await swaps.ConfirmAsync(user.Caller().UserId, Required((await ReadAsync(context)).DealId), ct)));
        group.MapPost(SwapRoutes.Decline, async (HttpContext context, ClaimsPrincipal user, SwapService swaps, CancellationToken ct) =>
            TypedResults.Ok(await swaps.DeclineAsync(user.Caller().UserId, Required((await ReadAsync(context)).DealId), ct)));
        return group;
    }

    /// <summary>
    /// The limiter runs before the body is read, so a malformed request counts as an attempt too. A
    /// missing code goes on as an empty string, leaving the verdict to the service.
    /// </summary>
    internal static async Task<Ok<NicknameAnswer>> UseCodeAsync(HttpContext context, ClaimsPrincipal user, SwapService swaps, RequestLimits limits, CancellationToken ct)
    {
        Caller caller = user.Caller();
        // Guessing friend codes costs what guessing transfer codes costs.
        await limits.JokerReadAsync(context, caller);
        return TypedResults.Ok(new NicknameAnswer(await swaps.UseFriendCodeAsync(caller.UserId, (await ReadAsync(context)).Code ?? "", ct)));
    }

    /// <summary>
    /// Null, empty and over-long ids share one message; 100 characters still pass, 101 do not.
    /// </summary>
    private static string Required(string? id) =>
        string.IsNullOrEmpty(id) || id.Length > 100 ? throw new CloudException(ErrorKind.InvalidArgument, "The request names no friend or proposal.") : id;

    /// <summary>
    /// A null or empty list fails the count pattern, as does one above SwapService.MaxGives. A null
    /// element fails the property pattern, so the service gets no holes.
    /// </summary>
    private static SwapGive[] Gives(IReadOnlyList<SwapGive>? gives) =>
        gives is { Count: > 0 and <= SwapService.MaxGives } && gives.All(g => g is { From: not null, To: not null, Character: not null })
            ? gives.ToArray()
            : throw new CloudException(ErrorKind.InvalidArgument, SwapService.BadDeal);

    private static async Task<SwapRequest> ReadAsync(HttpContext context)
    {
        string body = await RequestReaders.BodyAsync(context);
        try
        {
            // The JSON literal null deserializes to null and is refused here. That CloudException
            // is not matched by the filter below, so it keeps its own message, while an empty body
            // arrives there as a JsonException.
            return JsonSerializer.Deserialize<SwapRequest>(body, Web) ?? throw new CloudException(ErrorKind.InvalidArgument, "The request needs a JSON object body.");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            throw new CloudException(ErrorKind.InvalidArgument, "The request is not valid: " + e.Message, e);
        }
    }
}
