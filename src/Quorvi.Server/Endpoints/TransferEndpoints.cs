/*
 * Maps two sets of routes: the device routes that create, redeem and follow up a transfer code,
 * and the operator routes that list transfers and show the alarm. Handlers take the account from
 * the signed-in principal and leave the work to TransferService. Creating and redeeming first pass
 * through RequestLimits, and the redeem limit is handed the same TransferAlarm whose state
 * operators read.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Http.HttpResults;
using Quorvi.Cloud.Transfers;
using Quorvi.Cloud.Wire;
using Quorvi.Server.Security;
using Quorvi.Server.Transfers;

namespace Quorvi.Server.Endpoints;

/// <summary>
/// Moving a collection to a new device: the old device asks for a one-time code (limited per
/// account and address), the new one redeems it (limited like joker reads, and overall with an
/// alarm for the operators), the old one asks where its collection went.
/// </summary>
public static class TransferEndpoints
{
    public static RouteGroupBuilder MapTransfers(this IEndpointRouteBuilder routes)
    {
        // The empty prefix leaves the paths as they are; the group exists to share the policy and
        // tag.
        RouteGroupBuilder group = routes.MapGroup("").RequireAuthorization(QuorviAuth.DevicePolicy).WithTags("transfers");
        group.MapPost(Routes.TransferCreate, CreateAsync);
        group.MapPost(Routes.TransferRedeem, RedeemAsync).ReadsBody<RedeemRequest>();
        group.MapPost(Routes.TransferOutcome, OutcomeAsync);
        // Kept apart because it needs another policy. It is not returned, so conventions the
        // caller adds to the result reach the device routes only.
        RouteGroupBuilder operators = routes.MapGroup("").RequireAuthorization(QuorviAuth.OperatorPolicy).WithTags("operator");
        operators.MapGet(Routes.OperatorTransfers, ListAsync);
        operators.MapGet(Routes.OperatorTransferAlarm, AlarmAsync);
        return group;
    }

    internal static async Task<Ok<TransferCodeResponse>> CreateAsync(HttpContext context, ClaimsPrincipal user, TransferService transfers, RequestLimits limits,
        CancellationToken cancellationToken)
    {
        Caller caller = user.Caller();
        // Has to come before the code is created, so that a refusal here leaves no new code
        // behind.
        await limits.TransferCodeAsync(context, caller);
        (string code, DateTime expires) = await transfers.CreateAsync(caller.UserId, cancellationToken);
        return TypedResults.Ok(new TransferCodeResponse(code, expires));
    }

    internal static async Task<Ok<RedeemResponse>> RedeemAsync(HttpContext context, ClaimsPrincipal user, TransferService transfers, RequestLimits limits,
        TransferAlarm alarm, CancellationToken cancellationToken)
    {
        Caller caller = user.Caller();
        // The limiter gets the alarm as a callback. Awaiting it before the body is read makes
        // malformed redeem requests count as well.
        await limits.TransferRedeemAsync(context, caller, alarm.ReachedAsync);
        RedeemRequest body = RequestReaders.Redeem(await RequestReaders.BodyAsync(context));
        return TypedResults.Ok(new RedeemResponse(await transfers.RedeemAsync(caller.UserId, caller.Email, body.Code ?? "", body.Device, cancellationToken)));
    }

    internal static async Task<Ok<OutcomeResponse>> OutcomeAsync(ClaimsPrincipal user, TransferService transfers, CancellationToken cancellationToken)
    {
        TransferOutcome? outcome = await transfers.OutcomeAsync(user.Caller().UserId, cancellationToken);
        // With no outcome the answer is still 200, with null time and device and 0 characters, so
        // an old device can keep asking without handling an error.
        return TypedResults.Ok(new OutcomeResponse(outcome?.MovedAt, outcome?.ToDevice, outcome?.Characters ?? 0));
    }

    internal static async Task<Ok<IReadOnlyList<TransferInfo>>> ListAsync(HttpContext context, int? offset, int? limit, TransferService transfers, CancellationToken cancellationToken) =>
        OperatorEndpoints.Paged(context, await transfers.ListAsync(Quorvi.Cloud.Operators.PageRequest.From(offset, limit), cancellationToken));

    internal static async Task<Ok<TransferAlarmInfo>> AlarmAsync(TransferAlarm alarm, CancellationToken cancellationToken) =>
        TypedResults.Ok(await alarm.StateAsync(cancellationToken));
}
