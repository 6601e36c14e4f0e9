/*
 * Carries out the admin tool's operator work behind one interface with two implementations. One
 * runs the cloud services in process over an embedded database engine, and the other sends HTTP
 * requests to a running server. On the HTTP side every request passes through one send helper that
 * turns connection failures and error statuses into CloudException, so the public methods only
 * read successful bodies. Lists are gathered there page by page until the server names no further
 * page, so callers receive one complete list either way they connect. Each client holds its engine
 * or HTTP client until DisposeAsync, which must come after the last call has finished.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Cloud.Operators;
using Quorvi.Cloud.Storage;
using Quorvi.Cloud.Wire;

namespace Quorvi.Admin;

/// <summary>What the tool does, against a server or straight against a database file.</summary>
public interface IOperatorClient : IAsyncDisposable
{
    Task<IReadOnlyList<string>> ProvisionJokersAsync(int type, int count, CancellationToken cancellationToken);

    Task<IReadOnlyList<JokerInfo>> ListJokersAsync(bool? used, CancellationToken cancellationToken);

    Task<IReadOnlyList<GiftInfo>> ListGiftsAsync(CancellationToken cancellationToken);

    Task<GiftInfo> MarkShippedAsync(string giftId, CancellationToken cancellationToken);

    Task<IReadOnlyList<Quorvi.Cloud.Transfers.TransferInfo>> ListTransfersAsync(CancellationToken cancellationToken);

    Task<Quorvi.Cloud.Transfers.TransferAlarmInfo> TransferAlarmAsync(CancellationToken cancellationToken);
}

/// <summary>Works on an embedded database file (the single-machine default, or a server's SQLite file).</summary>
public sealed class StoreOperatorClient(string databaseFile) : IOperatorClient
{
    /// <summary>
    /// Shared by every store and service this client creates, and released only in DisposeAsync.
    /// </summary>
    private readonly SqliteStorageEngine engine = new(databaseFile);

    /// <summary>
    /// Builds a new store on each access; the engine is the only thing that carries over from one
    /// call to the next.
    /// </summary>
    private OperatorStore Operators => new(new DocumentStore(engine));

    public Task<IReadOnlyList<string>> ProvisionJokersAsync(int type, int count, CancellationToken cancellationToken) => Operators.ProvisionJokersAsync(type, count, cancellationToken);

    public Task<IReadOnlyList<JokerInfo>> ListJokersAsync(bool? used, CancellationToken cancellationToken) => Operators.ListJokersAsync(used, cancellationToken);

    public Task<IReadOnlyList<GiftInfo>> ListGiftsAsync(CancellationToken cancellationToken) => Operators.ListGiftsAsync(cancellationToken);

    public Task<GiftInfo> MarkShippedAsync(string giftId, CancellationToken cancellationToken) => Operators.MarkShippedAsync(giftId, cancellationToken);

    /// <summary>
    /// Transfers go through TransferService rather than OperatorStore, but over the same engine.
    /// </summary>
    public Task<IReadOnlyList<Quorvi.Cloud.Transfers.TransferInfo>> ListTransfersAsync(CancellationToken cancellationToken) =>
        new Quorvi.Cloud.Transfers.TransferService(new DocumentStore(engine)).ListAsync(cancellationToken);

    public Task<Quorvi.Cloud.Transfers.TransferAlarmInfo> TransferAlarmAsync(CancellationToken cancellationToken) =>
        new Quorvi.Cloud.Transfers.TransferService(new DocumentStore(engine)).AlarmAsync(cancellationToken);

    public ValueTask DisposeAsync() => engine.DisposeAsync();
}

/// <summary>Works through a server's operator endpoints, sending the operator key in a header.</summary>
public sealed class ServerOperatorClient : IOperatorClient
{
    private readonly HttpClient http;

    public ServerOperatorClient(Uri server, string operatorKey, HttpMessageHandler? handler = null)
    {
        // A handler passed in stays the caller's to dispose; without one, HttpClient creates its
        // own and disposes it with itself.
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // Relative routes resolve against this address. A next-page target starting with "/"
        // resolves from the root of the host, replacing any path given here.
        http.BaseAddress = server;
        // As a default header the key goes out with every request of this client, followed page
        // links included.
        http.DefaultRequestHeaders.Add(Routes.OperatorKeyHeader, operatorKey);
    }

    public async Task<IReadOnlyList<string>> ProvisionJokersAsync(int type, int count, CancellationToken cancellationToken)
    {
        using HttpResponseMessage response = await SendAsync(() => http.PostAsJsonAsync(Routes.OperatorJokers, new ProvisionRequest(type, count), WireJson.Default.ProvisionRequest, cancellationToken));
        return (await response.Content.ReadFromJsonAsync(WireJson.Default.ProvisionResponse, cancellationToken))!.Codes;
    }

    public async Task<IReadOnlyList<JokerInfo>> ListJokersAsync(bool? used, CancellationToken cancellationToken)
    {
        // A null filter leaves "used" out of the query, while true gives "&used=true". The words
        // are spelled out because bool.ToString() would write "True" with a capital.
        string query = "?limit=" + PageRequest.MaxLimit + (used is bool u ? "&used=" + (u ? "true" : "false") : "");
        return await AllPagesAsync(Routes.OperatorJokers + query, WireJson.Default.ListJokerInfo, cancellationToken);
    }

    public async Task<IReadOnlyList<GiftInfo>> ListGiftsAsync(CancellationToken cancellationToken)
    {
        return await AllPagesAsync(Routes.OperatorGifts + "?limit=" + PageRequest.MaxLimit, WireJson.Default.ListGiftInfo, cancellationToken);
    }

    /// <summary>
    /// The gift id travels in the route and the POST has no body; the result is the gift as the
    /// server reports it in its answer.
    /// </summary>
    public async Task<GiftInfo> MarkShippedAsync(string giftId, CancellationToken cancellationToken)
    {
        using HttpResponseMessage response = await SendAsync(() => http.PostAsync(Routes.GiftShipped(giftId), null, cancellationToken));
        return (await response.Content.ReadFromJsonAsync(WireJson.Default.GiftInfo, cancellationToken))!;
    }

    public async Task<IReadOnlyList<Quorvi.Cloud.Transfers.TransferInfo>> ListTransfersAsync(CancellationToken cancellationToken)
    {
        return await AllPagesAsync(Routes.OperatorTransfers + "?limit=" + PageRequest.MaxLimit, WireJson.Default.ListTransferInfo, cancellationToken);
    }

    /// <summary>Every entry of a paged list: the server names each next page in a Link header.</summary>
    private async Task<IReadOnlyList<T>> AllPagesAsync<T>(string first, System.Text.Json.Serialization.Metadata.JsonTypeInfo<List<T>> type, CancellationToken cancellationToken)
    {
        var all = new List<T>();
        string? url = first;
        for (int pages = 0; url is not null; pages++)
        {
            // Stops a server whose pages keep pointing onward, for example in a circle. The count
            // starts at 0, so 100,001 pages are fetched before this throws, and the entries
            // gathered so far are dropped.
            if (pages > 100_000)
            {
                throw new CloudException(ErrorKind.Internal, "The server's list does not end.");
            }

            // The lambda captures this copy, which belongs to one round and is never null, rather
            // than the variable reassigned below.
            string current = url;
            using HttpResponseMessage response = await SendAsync(() => http.GetAsync(current, cancellationToken));
            all.AddRange((await response.Content.ReadFromJsonAsync(type, cancellationToken))!);
            // Null ends the loop, so the last page is the one whose response yields no usable next
            // link.
            url = NextPage(response);
        }

        return all;
    }

    /// <summary>
    /// Returns the path of the next page, or null when there is none to follow.
    /// </summary>
    private static string? NextPage(HttpResponseMessage response)
    {
        if (!response.Headers.TryGetValues("Link", out IEnumerable<string>? links))
        {
            return null;
        }

        // One header may hold several links separated by commas, and the header itself may be
        // repeated; both forms are flattened into single links.
        foreach (string link in links.SelectMany(l => l.Split(',')))
        {
            string[] parts = link.Split(';', StringSplitOptions.TrimEntries);
            // A link such as </items?after=5>; rel="next" splits into the bracketed target and its
            // parameters. The parameter must match exactly, quotes included.
            if (parts.Length > 1 && parts[0].StartsWith('<') && parts[0].EndsWith('>') && parts.Skip(1).Any(p => p == "rel=\"next\""))
            {
                // Cuts off the angle brackets, so the example above gives /items?after=5.
                string target = parts[0][1..^1];
                // Only a path on this server: the key must not follow a link elsewhere.
                return target.StartsWith('/') && !target.StartsWith("//", StringComparison.Ordinal) ? target : null;
            }
        }

        return null;
    }

    public async Task<Quorvi.Cloud.Transfers.TransferAlarmInfo> TransferAlarmAsync(CancellationToken cancellationToken)
    {
        using HttpResponseMessage response = await SendAsync(() => http.GetAsync(Routes.OperatorTransferAlarm, cancellationToken));
        return (await response.Content.ReadFromJsonAsync(WireJson.Default.TransferAlarmInfo, cancellationToken))!;
    }

    public ValueTask DisposeAsync()
    {
        http.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Takes a delegate so that the request starts inside the try block. Cancellation is not caught
    /// here and reaches the caller unchanged. A successful response is handed over undisposed, so
    /// the caller must dispose it.
    /// </summary>
    private static async Task<HttpResponseMessage> SendAsync(Func<Task<HttpResponseMessage>> send)
    {
        HttpResponseMessage response;
        try
        {
            response = await send();
        }
        catch (HttpRequestException e)
        {
            throw new CloudException(ErrorKind.Unavailable, "The server cannot be reached: " + e.Message, e);
        }

        if (!response.IsSuccessStatusCode)
        {
            // The body has to be read before the response is disposed, since the error details
            // come from it.
            string body = await response.Content.ReadAsStringAsync();
            response.Dispose();
            // When no error can be read from the body, the status code alone makes the message,
            // for example "The server answered 502."
            throw ServerWire.ReadError(body) ?? new CloudException(ErrorKind.Internal, $"The server answered {(int)response.StatusCode}.");
        }

        return response;
    }
}
