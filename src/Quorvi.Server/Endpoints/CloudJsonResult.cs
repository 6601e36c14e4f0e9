using System.Text;
using Quorvi.Cloud.Http;

namespace Quorvi.Server.Endpoints;

/// <summary>A JSON body already written in the wire form (document fields keep their exact types).</summary>
public sealed class CloudJsonResult(string json, int statusCode = StatusCodes.Status200OK) : IResult, IStatusCodeHttpResult, IContentTypeHttpResult
{
    public int? StatusCode => statusCode;

    public string ContentType => ServerWire.JsonContentType;

    public string Json => json;

    public Task ExecuteAsync(HttpContext httpContext) => WriteAsync(httpContext, json, statusCode);

    /// <summary>
    /// Writes a wire-form answer. With its length known it leaves in one write; without, it goes out
    /// chunked, and the chunk that ends it costs a second send (and a second receive on the device).
    /// </summary>
    public static async Task WriteAsync(HttpContext httpContext, string json, int statusCode)
    {
        HttpResponse response = httpContext.Response;
        response.StatusCode = statusCode;
        response.ContentType = ServerWire.JsonContentType;
        response.ContentLength = Encoding.UTF8.GetByteCount(json);
        await response.WriteAsync(json, Encoding.UTF8, httpContext.RequestAborted);
    }
}
