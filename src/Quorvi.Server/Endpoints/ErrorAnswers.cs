using Quorvi.Cloud;
using Quorvi.Cloud.Http;

namespace Quorvi.Server.Endpoints;

/// <summary>
/// Every failure leaves as <see cref="CloudWire.SerializeError"/>'s body, {"kind":"...","message":"..."},
/// with the status of its kind (<see cref="ServerWire.StatusOf"/>), except that a request body or a
/// document over its size limit gets 413. Refusals (bad input, rules, limits) are the caller's business and are not logged;
/// only internal faults are, and those say no more than that to the caller.
/// </summary>
public static class ErrorAnswers
{
    /// <summary>What a failure is answered with; <see cref="IsFault"/> marks the server's own errors.</summary>
    public readonly record struct Answer(int Status, CloudException Error)
    {
        public bool IsFault => Error.Kind == ErrorKind.Internal;
    }

    public static Answer Of(Exception e) => e switch
    {
        DocumentTooLargeException c => new(StatusCodes.Status413PayloadTooLarge, c),
        CloudException c => new(ServerWire.StatusOf(c.Kind), c),
        BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge } =>
            new(StatusCodes.Status413PayloadTooLarge, new CloudException(ErrorKind.ResourceExhausted, "The request is too large.")),
        BadHttpRequestException or System.Text.Json.JsonException =>
            new(StatusCodes.Status400BadRequest, new CloudException(ErrorKind.InvalidArgument, "The request is not valid: " + e.Message)),
        _ => new(StatusCodes.Status500InternalServerError, new CloudException(ErrorKind.Internal, "The server met an internal error.")),
    };

    /// <summary>The outermost middleware: turns what the endpoints throw into answers.</summary>
    public static async Task HandleAsync(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (!context.Response.HasStarted && e is not OperationCanceledException)
        {
            Answer answer = Of(e);
            if (answer.IsFault)
            {
                context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(QuorviServer)).RequestFailed(e, context.Request.Path);
            }

            context.Response.Clear();
            await WriteAsync(context, answer.Error, answer.Status);
        }
    }

    public static Task WriteAsync(HttpContext context, CloudException error, int? status = null)
    {
        int code = status ?? ServerWire.StatusOf(error.Kind);
        if (code == StatusCodes.Status429TooManyRequests)
        {
            // Clients wait as long as this asks; a limit's refusal knows when its window ends, any other waits a window.
            TimeSpan wait = error is Security.LimitReachedException limit ? limit.RetryAfter : TimeSpan.FromMinutes(1);
            context.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return CloudJsonResult.WriteAsync(context, CloudWire.SerializeError(error), code);
    }
}
