/*
 * Maps the operator routes as one group, so a route added to it gets the operator policy too. The
 * handlers turn the request into arguments for OperatorStore and wrap what it returns. The two
 * list handlers build a PageRequest from offset and limit and hand the store's page to Paged,
 * which puts the entries in the body and the way to the next page in a header.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Quorvi.Cloud;
using Quorvi.Cloud.Operators;
using Quorvi.Cloud.Wire;
using Quorvi.Server.Security;

namespace Quorvi.Server.Endpoints;

/// <summary>
/// The operators' endpoints: provision joker codes, list codes and gift records (in pages of at
/// most <see cref="PageRequest.MaxLimit"/>, ?offset=&amp;limit=), mark a gift shipped. Every call must carry the configured operator key in the X-Operator-Key header
/// (checked by the operator authentication scheme).
/// </summary>
public static class OperatorEndpoints
{
    public const string KeyHeader = Routes.OperatorKeyHeader;

    public static RouteGroupBuilder MapOperator(this IEndpointRouteBuilder routes)
    {
        RouteGroupBuilder group = routes.MapGroup("").RequireAuthorization(QuorviAuth.OperatorPolicy).WithTags("operator");
        group.MapPost(Routes.OperatorJokers, ProvisionAsync).ReadsBody<ProvisionRequest>();
        group.MapGet(Routes.OperatorJokers, ListJokersAsync);
        group.MapGet(Routes.OperatorGifts, ListGiftsAsync);
        group.MapPost(Routes.OperatorGiftShipped, MarkShippedAsync);
        return group;
    }

    internal static async Task<Ok<ProvisionResponse>> ProvisionAsync(HttpContext context, OperatorStore operators, CancellationToken cancellationToken)
    {
        ProvisionRequest body = RequestReaders.Provision(await RequestReaders.BodyAsync(context));
        return TypedResults.Ok(new ProvisionResponse(await operators.ProvisionJokersAsync(body.Type, body.Count, cancellationToken)));
    }

    internal static async Task<Ok<IReadOnlyList<JokerInfo>>> ListJokersAsync(HttpContext context, bool? used, int? type, int? offset, int? limit,
        OperatorStore operators, CancellationToken cancellationToken) =>
        Paged(context, await operators.ListJokersAsync(used, type, PageRequest.From(offset, limit), cancellationToken));

    internal static async Task<Ok<IReadOnlyList<GiftInfo>>> ListGiftsAsync(HttpContext context, string? state, int? offset, int? limit,
        OperatorStore operators, CancellationToken cancellationToken) =>
        Paged(context, await operators.ListGiftsAsync(PageRequest.From(offset, limit), state, cancellationToken));

    /// <summary>The page's entries; where more follow, a Link header (rel="next") names the next page.</summary>
    internal static Ok<IReadOnlyList<T>> Paged<T>(HttpContext context, OperatorPage<T> page)
    {
        // A null Next means nothing follows, so no Link header is set and a client can stop there.
        if (page.Next is int next)
        {
            // Copies the request's query so that filters and limit carry over to the next page.
            // Keys ignore case, so an incoming "Offset" is overwritten below instead of being sent
            // twice.
            var query = new Dictionary<string, string?>(context.Request.Query.ToDictionary(q => q.Key, q => (string?)q.Value.ToString()), StringComparer.OrdinalIgnoreCase)
            {
                ["offset"] = next.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            // With Next at 50, ?used=false&offset=0&limit=50 becomes
            // ?used=false&offset=50&limit=50 on the same path, without scheme or host.
            string url = Microsoft.AspNetCore.WebUtilities.QueryHelpers.AddQueryString(context.Request.Path, query);
            context.Response.Headers.Link = $"<{url}>; rel=\"next\"";
        }

        return TypedResults.Ok(page.Items);
    }

    internal static async Task<Ok<GiftInfo>> MarkShippedAsync(string id, OperatorStore operators, CancellationToken cancellationToken)
    {
        // The id comes straight from the route, so it is checked before the store uses it.
        DocumentPath.ValidateId(id);
        return TypedResults.Ok(await operators.MarkShippedAsync(id, cancellationToken));
    }
}
