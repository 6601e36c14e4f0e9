using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.OpenApi;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Cloud.Wire;

namespace Quorvi.Server.Endpoints;

/// <summary>
/// Every request body the server reads goes through here. A body that is not what its endpoint
/// expects (bad JSON, wrong types, texts that are not valid Unicode, missing parts) ends in a
/// <see cref="CloudException"/> of kind InvalidArgument, never in another error.
/// </summary>
public static class RequestReaders
{
    /// <summary>Most writes one commit may carry.</summary>
    public const int MaxWritesPerCommit = 500;

    public static async Task<string> BodyAsync(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        return await reader.ReadToEndAsync(context.RequestAborted);
    }

    /// <summary>
    /// Names the record an endpoint reads with <see cref="BodyAsync"/> in its description. (Accepts
    /// metadata would do the same but also turn away bodies sent without a JSON content type.)
    /// </summary>
    public static RouteHandlerBuilder ReadsBody<T>(this RouteHandlerBuilder endpoint) =>
        endpoint.AddOpenApiOperationTransformer(async (operation, context, cancellationToken) =>
        {
            IOpenApiSchema schema = await context.GetOrCreateSchemaAsync(typeof(T), null, cancellationToken);
            operation.RequestBody = new OpenApiRequestBody
            {
                Required = true,
                Content = new Dictionary<string, OpenApiMediaType> { [ServerWire.JsonContentType] = new() { Schema = schema } },
            };
        });

    public static DocumentPath Get(string body) => ServerWire.ReadGetRequest(body);

    public static CommitRequest Commit(string body)
    {
        CommitRequest request = CloudWire.DeserializeCommit(body);
        // A transaction that only read still commits: the server confirms that nothing it read has changed.
        if (request.Writes.Count == 0 && request.Reads.Count == 0)
        {
            throw new CloudException(ErrorKind.InvalidArgument, "A commit needs at least one write or read.");
        }

        if (request.Writes.Count > MaxWritesPerCommit)
        {
            throw new CloudException(ErrorKind.InvalidArgument, $"A commit may hold at most {MaxWritesPerCommit} writes.");
        }

        return request;
    }

    public static Credentials Credentials(string body) => Json(body, WireJson.Default.Credentials);

    public static ProvisionRequest Provision(string body) => Json(body, WireJson.Default.ProvisionRequest);

    public static RedeemRequest Redeem(string body) => Json(body, WireJson.Default.RedeemRequest);

    /// <summary>A body as one of the wire records, read with the web rules minimal APIs apply to bound bodies.</summary>
    private static T Json<T>(string body, JsonTypeInfo<T> type)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(body, type) ?? throw new CloudException(ErrorKind.InvalidArgument, "The request needs a JSON object body.");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            throw new CloudException(ErrorKind.InvalidArgument, "The request is not valid: " + e.Message, e);
        }
    }
}
