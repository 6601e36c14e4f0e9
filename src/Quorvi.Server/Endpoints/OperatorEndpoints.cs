using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Quorvi.Cloud;
using Quorvi.Cloud.Operators;

namespace Quorvi.Server.Endpoints;

public sealed record ProvisionRequest(int Type, int Count);

public sealed record ProvisionResponse(IReadOnlyList<string> Codes);

/// <summary>
/// The operators' endpoints: provision joker codes, list codes and gift records, mark a gift
/// shipped. Every call must carry the configured operator key in the X-Operator-Key header.
/// </summary>
public static class OperatorEndpoints
{
    public const string KeyHeader = "X-Operator-Key";

    public static RouteGroupBuilder MapOperator(this IEndpointRouteBuilder routes)
    {
        RouteGroupBuilder group = routes.MapGroup("/v1/operator");
        group.AddEndpointFilter(async (context, next) =>
        {
            await context.HttpContext.RequestServices.GetRequiredService<Security.RequestLimits>().OperatorCallAsync(context.HttpContext);
            CheckKey(context.HttpContext);
            return await next(context);
        });
        group.MapPost("/jokers", ProvisionAsync);
        group.MapGet("/jokers", ListJokersAsync);
        group.MapGet("/gifts", ListGiftsAsync);
        group.MapPost("/gifts/{id}/shipped", MarkShippedAsync);
        return group;
    }

    internal static async Task<Ok<ProvisionResponse>> ProvisionAsync(ProvisionRequest body, OperatorStore operators, CancellationToken cancellationToken) =>
        TypedResults.Ok(new ProvisionResponse(await operators.ProvisionJokersAsync(body.Type, body.Count, cancellationToken)));

    internal static async Task<Ok<IReadOnlyList<JokerInfo>>> ListJokersAsync(bool? used, OperatorStore operators, CancellationToken cancellationToken) =>
        TypedResults.Ok(await operators.ListJokersAsync(used, cancellationToken));

    internal static async Task<Ok<IReadOnlyList<GiftInfo>>> ListGiftsAsync(OperatorStore operators, CancellationToken cancellationToken) =>
        TypedResults.Ok(await operators.ListGiftsAsync(cancellationToken));

    internal static async Task<Ok<GiftInfo>> MarkShippedAsync(string id, OperatorStore operators, CancellationToken cancellationToken)
    {
        DocumentPath.ValidateId(id);
        return TypedResults.Ok(await operators.MarkShippedAsync(id, cancellationToken));
    }

    private static void CheckKey(HttpContext context)
    {
        string? configured = context.RequestServices.GetRequiredService<IOptions<OperatorOptions>>().Value.Key;
        if (string.IsNullOrEmpty(configured))
        {
            throw new CloudException(ErrorKind.PermissionDenied, "Operator endpoints are switched off: no operator key is configured.");
        }

        string? given = context.Request.Headers[KeyHeader];
        if (string.IsNullOrEmpty(given))
        {
            throw new CloudException(ErrorKind.Unauthenticated, $"Operator calls need the {KeyHeader} header.");
        }

        // Hashing first gives equal lengths, so the comparison takes the same time for any key.
        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(configured)), SHA256.HashData(Encoding.UTF8.GetBytes(given))))
        {
            throw new CloudException(ErrorKind.PermissionDenied, "The operator key is wrong.");
        }
    }
}
