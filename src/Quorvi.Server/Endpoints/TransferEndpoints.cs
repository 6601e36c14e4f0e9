using System.Security.Claims;
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Quorvi.Cloud;
using Quorvi.Cloud.Transfers;
using Quorvi.Server.Security;
using Quorvi.Server.Transfers;

namespace Quorvi.Server.Endpoints;

public sealed record TransferCodeResponse(string Code, DateTime ExpiresAt);

public sealed record RedeemRequest(string? Code, string? Device);

public sealed record RedeemResponse(int Characters);

public sealed record OutcomeResponse(DateTime? MovedAt, string? ToDevice, int Characters);

/// <summary>
/// Moving a collection to a new device: the old device asks for a one-time code (limited per
/// account and address), the new one redeems it (limited like joker reads, and overall with an
/// alarm for the operators), the old one asks where its collection went.
/// </summary>
public static class TransferEndpoints
{
    public static RouteGroupBuilder MapTransfers(this IEndpointRouteBuilder routes)
    {
        RouteGroupBuilder group = routes.MapGroup("/v1/transfers").RequireAuthorization(QuorviAuth.DevicePolicy);
        group.MapPost("/create", CreateAsync);
        group.MapPost("/redeem", RedeemAsync);
        group.MapPost("/outcome", OutcomeAsync);
        RouteGroupBuilder operators = routes.MapGroup("/v1/operator/transfers").RequireAuthorization(QuorviAuth.OperatorPolicy);
        operators.MapGet("", ListAsync);
        operators.MapGet("/alarm", AlarmAsync);
        return group;
    }

    internal static async Task<Ok<TransferCodeResponse>> CreateAsync(HttpContext context, ClaimsPrincipal user, TransferService transfers, RequestLimits limits,
        CancellationToken cancellationToken)
    {
        Caller caller = user.Caller();
        await limits.TransferCodeAsync(context, caller);
        (string code, DateTime expires) = await transfers.CreateAsync(caller.UserId, cancellationToken);
        return TypedResults.Ok(new TransferCodeResponse(code, expires));
    }

    internal static async Task<Ok<RedeemResponse>> RedeemAsync(HttpContext context, ClaimsPrincipal user, TransferService transfers, RequestLimits limits,
        TransferAlarm alarm, CancellationToken cancellationToken)
    {
        Caller caller = user.Caller();
        await limits.TransferRedeemAsync(context, caller, alarm.ReachedAsync);
        RedeemRequest body = Read(await RequestReaders.BodyAsync(context));
        return TypedResults.Ok(new RedeemResponse(await transfers.RedeemAsync(caller.UserId, caller.Email, body.Code ?? "", body.Device, cancellationToken)));
    }

    internal static async Task<Ok<OutcomeResponse>> OutcomeAsync(ClaimsPrincipal user, TransferService transfers, CancellationToken cancellationToken)
    {
        TransferOutcome? outcome = await transfers.OutcomeAsync(user.Caller().UserId, cancellationToken);
        return TypedResults.Ok(new OutcomeResponse(outcome?.MovedAt, outcome?.ToDevice, outcome?.Characters ?? 0));
    }

    internal static async Task<Ok<IReadOnlyList<TransferInfo>>> ListAsync(HttpContext context, int? offset, int? limit, TransferService transfers, CancellationToken cancellationToken) =>
        OperatorEndpoints.Paged(context, await transfers.ListAsync(Quorvi.Cloud.Operators.PageRequest.From(offset, limit), cancellationToken));

    internal static async Task<Ok<TransferAlarmInfo>> AlarmAsync(TransferAlarm alarm, CancellationToken cancellationToken) =>
        TypedResults.Ok(await alarm.StateAsync(cancellationToken));

    private static RedeemRequest Read(string body)
    {
        try
        {
            return JsonSerializer.Deserialize<RedeemRequest>(body, JsonSerializerOptions.Web) ?? throw new CloudException(ErrorKind.InvalidArgument, "The request needs a JSON object body.");
        }
        catch (JsonException e)
        {
            throw new CloudException(ErrorKind.InvalidArgument, "The request is not valid: " + e.Message, e);
        }
    }
}
