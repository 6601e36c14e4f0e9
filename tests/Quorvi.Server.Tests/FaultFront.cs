using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Quorvi.Cloud;
using Quorvi.Cloud.Storage;

namespace Quorvi.Server.Tests;

/// <summary>
/// What the front does to one request: answer with a status (and Retry-After) and the server's
/// error body, or with a web page as a proxy would; or hold it before passing it on.
/// </summary>
public sealed record Fault(int Status = 0, string? RetryAfter = null, TimeSpan Hold = default, string? Page = null, TimeSpan HoldAnswer = default);

/// <summary>
/// A filter in front of the real server's pipeline that fails chosen requests the way a busy or
/// broken server does (429, 5xx, answers too slow), and records when each request came.
/// </summary>
public sealed class FaultFront : IStartupFilter
{
    private readonly object gate = new();
    private readonly Dictionary<string, int> attempts = [];
    private readonly List<(string Path, DateTime At, int Status)> seen = [];

    /// <summary>Given a request's path and how many came before it on that path, the fault to apply, or null to pass it on.</summary>
    public Func<string, int, Fault?> Plan { get; set; } = (_, _) => null;

    public IReadOnlyList<(string Path, DateTime At, int Status)> Seen
    {
        get
        {
            lock (gate)
            {
                return [.. seen];
            }
        }
    }

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use(async (context, pass) =>
        {
            string path = context.Request.Path.Value ?? "";
            Fault? fault;
            lock (gate)
            {
                int n = attempts.GetValueOrDefault(path);
                attempts[path] = n + 1;
                fault = Plan(path, n);
                seen.Add((path, DateTime.UtcNow, fault?.Status ?? 0));
            }

            if (fault is null)
            {
                await pass(context);
                return;
            }

            if (fault.Hold > TimeSpan.Zero)
            {
                await Task.Delay(fault.Hold, CancellationToken.None);
            }

            if (fault.HoldAnswer > TimeSpan.Zero)
            {
                // The server does the work at once; its answer comes late (after the client gave up on it).
                Stream body = context.Response.Body;
                using var buffered = new MemoryStream();
                context.Response.Body = buffered;
                await pass(context);
                await Task.Delay(fault.HoldAnswer, CancellationToken.None);
                context.Response.Body = body;
                buffered.Position = 0;
                await buffered.CopyToAsync(body, CancellationToken.None);
                return;
            }

            if (fault.Status == 0)
            {
                await pass(context);
                return;
            }

            context.Response.StatusCode = fault.Status;
            if (fault.RetryAfter is not null)
            {
                context.Response.Headers.RetryAfter = fault.RetryAfter;
            }

            if (fault.Page is not null)
            {
                context.Response.ContentType = "text/html";
                await context.Response.WriteAsync(fault.Page);
                return;
            }

            ErrorKind kind = fault.Status switch
            {
                401 => ErrorKind.Unauthenticated,
                429 => ErrorKind.ResourceExhausted,
                503 => ErrorKind.Unavailable,
                _ => ErrorKind.Internal,
            };
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(CloudWire.SerializeError(new CloudException(kind, "injected " + fault.Status)));
        });
        next(app);
    };
}
