/*
 * Maps two health probes. The live one answers at once without touching storage, while the ready
 * one opens the storage engine and reads from it, answering 200 if both calls succeed and 503 if
 * either throws a CloudException.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Quorvi.Cloud;
using Quorvi.Cloud.Storage;
using Quorvi.Cloud.Wire;

namespace Quorvi.Server.Endpoints;

/// <summary>Liveness (the process answers) and readiness (the storage answers too).</summary>
public static class HealthEndpoints
{
    public static RouteGroupBuilder MapHealth(this IEndpointRouteBuilder routes)
    {
        RouteGroupBuilder group = routes.MapGroup("").WithTags("health");
        group.MapGet(Routes.HealthLive, () => TypedResults.Ok(new HealthReport("live")));
        group.MapGet(Routes.HealthReady, ReadyAsync);
        return group;
    }

    internal static async Task<Results<Ok<HealthReport>, JsonHttpResult<HealthReport>>> ReadyAsync(IStorageEngine engine, ILoggerFactory loggers, CancellationToken cancellationToken)
    {
        try
        {
            await engine.OpenAsync(cancellationToken);
            // The result is dropped: the read only has to finish without throwing, so what it
            // finds does not affect readiness.
            await engine.GetAsync("users", "health-probe", cancellationToken);
            return TypedResults.Ok(new HealthReport("ready"));
        }
        catch (CloudException e)
        {
            // The error's message goes to the log only; the caller gets a fixed text.
            loggers.CreateLogger(typeof(HealthEndpoints)).StorageNotReady(e.Message);
            return TypedResults.Json(new HealthReport("unavailable", "The storage cannot be reached."), statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }
}
