using System.Text;
using System.Text.Json;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;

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

    // The same reading rules minimal APIs apply to bound bodies, so clients see no change.
    private static readonly JsonSerializerOptions Web = new(JsonSerializerDefaults.Web);

    public static async Task<string> BodyAsync(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        return await reader.ReadToEndAsync(context.RequestAborted);
    }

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

    public static Credentials Credentials(string body) => Json<Credentials>(body);

    public static ProvisionRequest Provision(string body) => Json<ProvisionRequest>(body);

    private static T Json<T>(string body)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(body, Web) ?? throw new CloudException(ErrorKind.InvalidArgument, "The request needs a JSON object body.");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            throw new CloudException(ErrorKind.InvalidArgument, "The request is not valid: " + e.Message, e);
        }
    }
}
