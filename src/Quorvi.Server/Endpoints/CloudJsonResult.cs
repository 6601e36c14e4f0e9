using System.Text;
using Quorvi.Cloud.Http;

namespace Quorvi.Server.Endpoints;

/// <summary>A JSON body already written in the wire form (document fields keep their exact types).</summary>
public sealed class CloudJsonResult(string json, int statusCode = StatusCodes.Status200OK) : IResult, IStatusCodeHttpResult, IContentTypeHttpResult
{
    public int? StatusCode => statusCode;

    public string ContentType => ServerWire.JsonContentType;

    public string Json => json;

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        httpContext.Response.StatusCode = statusCode;
        httpContext.Response.ContentType = ServerWire.JsonContentType;
        await httpContext.Response.WriteAsync(json, Encoding.UTF8, httpContext.RequestAborted);
    }
}
