/*
 * Exposes OperatorStore over HTTP under /v1/operator. The operator policy sits on the group, so a
 * route mapped through it inherits the key check, while one mapped straight on routes would not.
 * The handlers keep no state: they read the input, call the store and wrap its answer, and what
 * they throw becomes an error body in ErrorAnswers.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Quorvi.Cloud;
using Quorvi.Cloud.Operators;
using Quorvi.Server.Security;

namespace Quorvi.Server.Endpoints;

/// <summary>
/// A number left out of the JSON body arrives as 0, and ProvisionAsync hands it to the store as it
/// is.
/// </summary>
public sealed record ProvisionRequest(int Type, int Count);

public sealed record ProvisionResponse(IReadOnlyList<string> Codes);

/// <summary>
/// The operators' endpoints: provision joker codes, list codes and gift records, mark a gift
/// shipped. Every call must carry the configured operator key in the X-Operator-Key header
/// (checked by the operator authentication scheme).
/// </summary>
public static class OperatorEndpoints
{
    public const string KeyHeader = "X-Operator-Key";

    public static RouteGroupBuilder MapOperator(this IEndpointRouteBuilder routes)
    {
        RouteGroupBuilder group = routes.MapGroup("/v1/operator").RequireAuthorization(QuorviAuth.OperatorPolicy);
        group.MapPost("/jokers", ProvisionAsync);
        group.MapGet("/jokers", ListJokersAsync);
        group.MapGet("/gifts", ListGiftsAsync);
        group.MapPost("/gifts/{id}/shipped", MarkShippedAsync);
        return group;
    }

    internal static async Task<Ok<ProvisionResponse>> ProvisionAsync(HttpContext context, OperatorStore operators, CancellationToken cancellationToken)
    {
        ProvisionRequest body = RequestReaders.Provision(await RequestReaders.BodyAsync(context));
        return TypedResults.Ok(new ProvisionResponse(await operators.ProvisionJokersAsync(body.Type, body.Count, cancellationToken)));
    }

    /// <summary>
    /// Without "used" in the query the filter is null; a value that is not a boolean ends in a 400
    /// before this runs.
    /// </summary>
    internal static async Task<Ok<IReadOnlyList<JokerInfo>>> ListJokersAsync(bool? used, OperatorStore operators, CancellationToken cancellationToken) =>
        TypedResults.Ok(await operators.ListJokersAsync(used, cancellationToken));

    internal static async Task<Ok<IReadOnlyList<GiftInfo>>> ListGiftsAsync(OperatorStore operators, CancellationToken cancellationToken) =>
        TypedResults.Ok(await operators.ListGiftsAsync(cancellationToken));

    internal static async Task<Ok<GiftInfo>> MarkShippedAsync(string id, OperatorStore operators, CancellationToken cancellationToken)
    {
        // The id comes from the route; a malformed one ends here, before the store is asked.
        DocumentPath.ValidateId(id);
        return TypedResults.Ok(await operators.MarkShippedAsync(id, cancellationToken));
    }
}
