using System.Net;
using System.Text;
using System.Text.Json;
using Polly;
using Polly.Retry;

namespace Quorvi.Cloud.Http;

/// <summary>
/// JSON over HTTP to the server. Failures become <see cref="CloudException"/>s: the server's own
/// error kinds as sent, and <see cref="ErrorKind.Unavailable"/> when it cannot be reached, times
/// out or answers 502–504. Retries with backoff go through Polly pipelines.
/// </summary>
internal sealed class ServerConnection : IDisposable
{
    private readonly HttpClient http;

    public ServerConnection(Uri baseAddress, ServerBackendOptions options)
    {
        http = options.Handler is null ? new HttpClient() : new HttpClient(options.Handler, disposeHandler: false);
        http.BaseAddress = baseAddress;
        http.Timeout = options.RequestTimeout;
        Quick = new ResiliencePipelineBuilder()
            .AddRetry(new RetryStrategyOptions
            {
                ShouldHandle = new PredicateBuilder().Handle<CloudException>(IsTransient),
                MaxRetryAttempts = Math.Max(1, options.RequestRetries),
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                Delay = options.RetryDelay,
            })
            .Build();
        TimeSpan longestWait = options.MaxRetryAfter;
        Patient = new ResiliencePipelineBuilder()
            .AddRetry(new RetryStrategyOptions
            {
                // Every failure but a missing session is worth another try; the caller turns refusals for good into other exceptions.
                ShouldHandle = new PredicateBuilder().Handle<CloudException>(e => e.Kind != ErrorKind.Unauthenticated),
                MaxRetryAttempts = int.MaxValue,
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                Delay = options.RetryDelay,
                MaxDelay = options.MaxRetryDelay,
                DelayGenerator = args => ValueTask.FromResult<TimeSpan?>(args.Outcome.Exception is ServerAnswerException { RetryAfter: { } wait }
                    ? (wait < longestWait ? wait : longestWait)
                    : null),
            })
            .Build();
    }

    /// <summary>A few quick retries: reads, sign-ins and writes the caller waits for.</summary>
    public ResiliencePipeline Quick { get; }

    /// <summary>Retries until it works or is cancelled, waiting as long as a busy server asks: the queue of offline writes.</summary>
    public ResiliencePipeline Patient { get; }

    public static bool IsTransient(CloudException e) => e.Kind == ErrorKind.Unavailable;

    /// <summary>Posts <paramref name="json"/>; <paramref name="sending"/> is called before each send, retries included.</summary>
    public Task<T> PostAsync<T>(string path, string json, string? token, Func<string, T> read, ResiliencePipeline pipeline, CancellationToken cancellationToken,
        string? writeId = null, Action? sending = null) =>
        pipeline.ExecuteAsync(async ct =>
        {
            sending?.Invoke();
            return await SendAsync(HttpMethod.Post, path, json, token, read, writeId, ct).ConfigureAwait(false);
        }, cancellationToken).AsTask();

    public Task<T> GetAsync<T>(string path, Func<string, T> read, ResiliencePipeline pipeline, CancellationToken cancellationToken) =>
        pipeline.ExecuteAsync(async ct => await SendAsync(HttpMethod.Get, path, null, null, read, null, ct).ConfigureAwait(false), cancellationToken).AsTask();

    public void Dispose() => http.Dispose();

    /// <summary>The wait a busy server asks for, as seconds or as a date; none when absent or already past.</summary>
    private static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        System.Net.Http.Headers.RetryConditionHeaderValue? header = response.Headers.RetryAfter;
        TimeSpan? wait = header?.Delta ?? (header?.Date is { } date ? date - DateTimeOffset.UtcNow : null);
        return wait > TimeSpan.Zero ? wait : null;
    }

    private async Task<T> SendAsync<T>(HttpMethod method, string path, string? json, string? token, Func<string, T> read, string? writeId, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(method, path);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, ServerWire.JsonContentType);
        }

        if (writeId is not null)
        {
            request.Headers.Add(ServerWire.WriteIdHeader, writeId);
        }

        if (token is not null)
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        }

        HttpResponseMessage response;
        string body;
        try
        {
            response = await http.SendAsync(request, cancellationToken).ConfigureAwait(false);
            body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new CloudException(ErrorKind.Unavailable, $"The server at {http.BaseAddress} cannot be reached: {e.Message}", e);
        }
        catch (TaskCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            throw new CloudException(ErrorKind.Unavailable, $"The server at {http.BaseAddress} did not answer in time.", e);
        }

        using (response)
        {
            if (!response.IsSuccessStatusCode)
            {
                int status = (int)response.StatusCode;
                TimeSpan? retryAfter = RetryAfter(response);
                if (response.StatusCode is HttpStatusCode.BadGateway or HttpStatusCode.GatewayTimeout)
                {
                    throw new ServerAnswerException(ErrorKind.Unavailable, $"The server at {http.BaseAddress} is not reachable now ({status}).", status, retryAfter, false);
                }

                CloudException? stated = ServerWire.ReadError(body);
                CloudException error = stated ?? new CloudException(
                    response.StatusCode switch
                    {
                        HttpStatusCode.ServiceUnavailable => ErrorKind.Unavailable,
                        HttpStatusCode.Unauthorized => ErrorKind.Unauthenticated,
                        HttpStatusCode.Forbidden => ErrorKind.PermissionDenied,
                        HttpStatusCode.NotFound => ErrorKind.NotFound,
                        HttpStatusCode.TooManyRequests or HttpStatusCode.RequestEntityTooLarge => ErrorKind.ResourceExhausted,
                        HttpStatusCode.BadRequest => ErrorKind.InvalidArgument,
                        _ => ErrorKind.Internal,
                    },
                    $"The server answered {status} {response.ReasonPhrase}.");
                throw new ServerAnswerException(error.Kind, error.Message, status, retryAfter, stated is not null);
            }

            try
            {
                return read(body);
            }
            catch (Exception e) when (e is JsonException or (CloudException { Kind: ErrorKind.InvalidArgument }))
            {
                throw new CloudException(ErrorKind.Internal, "The server sent an answer this client cannot read: " + e.Message, e);
            }
        }
    }
}

/// <summary>An error answer of the server: its status tells a busy server (429, 5xx) from a refusal, and it may ask for a wait.</summary>
internal sealed class ServerAnswerException(ErrorKind kind, string message, int status, TimeSpan? retryAfter, bool stated) : CloudException(kind, message)
{
    public int Status { get; } = status;

    /// <summary>The body was the server's own error, not a page of something in between (a proxy, a balancer).</summary>
    public bool Stated { get; } = stated;

    /// <summary>The server's Retry-After, when it sent one.</summary>
    public TimeSpan? RetryAfter { get; } = retryAfter;
}
