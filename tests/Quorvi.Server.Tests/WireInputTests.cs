/*
 * Starts a real server for each test, sends it broken input (bad JSON, wrong types, bad addresses,
 * a body cut short, an update nested too deeply) and checks that it is refused without a fault.
 * xunit builds a new instance per case, so InitializeAsync gives each its own server, client,
 * signed-up user and log before the test body runs. The log is checked last, so that a fault
 * written while the request was handled is seen. One further test checks how ordinary answers are
 * framed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quorvi.Cloud;
using Quorvi.Server.Endpoints;

namespace Quorvi.Server.Tests;

/// <summary>Malformed requests over real HTTP: each is answered 400 and leaves no fault in the server's log.</summary>
public sealed class WireInputTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Created with the instance, before the server, because StartAsync takes its AddTo to hook the
    /// log into the server's services.
    /// </summary>
    private readonly CapturedLog log = new();
    private TestServer server = null!;
    private HttpClient http = null!;
    private string me = null!;
    private string token = null!;

    public async Task InitializeAsync()
    {
        // The order matters: the client comes from the running server, and signing up needs the
        // client.
        server = await TestServer.StartAsync(services: log.AddTo);
        http = server.Http();
        (me, token) = await TestServer.SignUpAsync(http);
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
    }

    // xunit calls this after DisposeAsync, once the server no longer writes to the log.
    public void Dispose() => log.Dispose();

    /// <summary>
    /// Six plain characters in the C# string: the JSON escape of half a surrogate pair. The bytes
    /// sent are plain ASCII, and the text only turns out bad once the JSON string is unescaped.
    /// </summary>
    private const string Surrogate = "\\ud800";

    // ME stands for the caller's user id; every body is sent as it is written here.
    public static TheoryData<string, string> Malformed => new()
    {
        { "/v1/documents/get", $"{{\"collection\":\"Quorvi\",\"id\":\"JK{Surrogate}\"}}" },
        { "/v1/documents/get", $"{{\"collection\":\"users{Surrogate}\",\"id\":\"ME\"}}" },
        { "/v1/documents/get", "{\"collection\":\"users\",\"id\":" },
        { "/v1/documents/get", "{\"collection\":5,\"id\":\"ME\"}" },
        { "/v1/documents/get", "[]" },
        { "/v1/documents/get", "" },
        { "/v1/documents/commit", $"{{\"writes\":[{{\"kind\":\"Set\",\"collection\":\"users\",\"id\":\"ME\",\"fields\":{{\"a\":\"x{Surrogate}\"}}}}],\"reads\":[]}}" },
        { "/v1/documents/commit", $"{{\"writes\":[{{\"kind\":\"Set\",\"collection\":\"users\",\"id\":\"ME\",\"fields\":{{\"{Surrogate}\":1}}}}],\"reads\":[]}}" },
        { "/v1/documents/commit", "{\"writes\":[{\"kind\":\"Set\",\"collection\":\"users\",\"id\":\"ME\",\"fields\":{\"a\":1}}],\"reads\":[{\"collection\":\"users\",\"id\":\"ME\",\"version\":\"1\"}]}" },
        { "/v1/documents/commit", "{\"writes\":[{\"kind\":\"Set\",\"collection\":\"users\",\"id\":\"ME\",\"fields\":{\"a\":1}}],\"reads\":[{\"collection\":\"users\",\"id\":\"ME\",\"version\":1e999}]}" },
        { "/v1/documents/commit", "{\"writes\":[{\"kind\":\"Update\",\"collection\":\"users\",\"id\":\"ME\",\"fields\":[1]}],\"reads\":[]}" },
        { "/v1/documents/commit", "{\"writes\":{},\"reads\":[]}" },
        { "/v1/documents/commit", "{\"writes\":[{\"kind\":\"Set\",\"collection\":\"users\",\"id\":\"ME\",\"fields\":{\"a\":1}}],\"reads\":[" },
        { "/v1/documents/commit", "{\"writes\":[{\"kind\":\"Set\",\"collection\":\"users\",\"id\":\"ME\",\"fields\":{\"a\":{\"$timestamp\":5}}}],\"reads\":[]}" },
        { "/v1/accounts/sign-in", $"{{\"email\":\"a{Surrogate}@test.quorvi.local\",\"password\":\"Qv-test-password-1\"}}" },
        { "/v1/accounts/sign-up", $"{{\"email\":\"b@test.quorvi.local\",\"password\":\"Qv-test-{Surrogate}\"}}" },
        { "/v1/accounts/sign-up", "{\"email\":5,\"password\":true}" },
        { "/v1/accounts/sign-up", "{\"email\":\"c@test.quorvi.local\",\"pass" },
        { "/v1/accounts/sign-in", "null" },
        { "/v1/accounts/sign-in", "" },
        { "/v1/operator/jokers", $"{{\"type\":\"{Surrogate}\",\"count\":1}}" },
        { "/v1/operator/jokers", "{\"type\":1.5,\"count\":1}" },
        { "/v1/operator/jokers", "{\"type\":1,\"count\":99999999999}" },
        { "/v1/operator/jokers", "{\"type\":1," },
    };

    /// <summary>
    /// Each row of Malformed runs as its own case with a fresh server, so the faults seen belong to
    /// that row alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_request_is_answered_400_and_logs_no_fault(string path, string body)
    {
        // Replace is case-sensitive and swaps every "ME", so a new row must not hold those two
        // capitals for any other purpose.
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body.Replace("ME", me), Encoding.UTF8, "application/json") };
        // Token and operator key go with every row, so one method serves document, account and
        // operator paths without missing credentials being refused ahead of the 400.
        request.Headers.Authorization = new("Bearer", token);
        request.Headers.Add(OperatorEndpoints.KeyHeader, TestServer.OperatorKey);
        using HttpResponseMessage response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The body is checked too, so a bare 400 without this error code does not pass.
        Assert.Contains("InvalidArgument", await response.Content.ReadAsStringAsync());
        Assert.Empty(log.Faults);
    }

    /// <summary>An answer sent chunked costs every request a second send for its closing chunk; each is sized instead, in bytes.</summary>
    [Fact]
    public async Task Document_answers_and_refusals_carry_their_length_in_bytes_and_are_not_chunked()
    {
        // Matched to paths by index and run in order: the commit writes the document, the first
        // get reads it back, the last asks for another id. The name has 11 characters but 15 bytes
        // in UTF-8, so counting characters would give too small a length where it is sent
        // unescaped.
        string[] bodies =
        [
            "{\"writes\":[{\"kind\":\"Set\",\"collection\":\"users\",\"id\":\"ME\",\"fields\":{\"name\":\"Gülşen ağaç\"}}],\"reads\":[]}",
            "{\"collection\":\"users\",\"id\":\"ME\"}",
            "{\"collection\":\"users\",\"id\":\"someone-else\"}",
        ];
        string[] paths = ["/v1/documents/commit", "/v1/documents/get", "/v1/documents/get"];
        for (int i = 0; i < bodies.Length; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, paths[i]) { Content = new StringContent(bodies[i].Replace("ME", me), Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new("Bearer", token);
            using HttpResponseMessage response = await http.SendAsync(request);
            byte[] answer = await response.Content.ReadAsByteArrayAsync();
            // Requests 0 and 1 must succeed and request 2 must be refused; < binds tighter than
            // ==, so two booleans are compared.
            Assert.True(i < 2 == response.IsSuccessStatusCode, $"{paths[i]}: {(int)response.StatusCode}");
            // The property is a nullable bool, null when the header is absent, so both null and
            // false pass.
            Assert.NotEqual(true, response.Headers.TransferEncodingChunked);
            Assert.Equal(answer.Length, response.Content.Headers.ContentLength);
        }
    }

    [Theory]
    [InlineData("GET", "/v1/operator/jokers?used=maybe")]
    [InlineData("POST", "/v1/operator/gifts/%ED%A0%80/shipped")]
    [InlineData("POST", "/v1/operator/gifts/..%2F..%2Fusers/shipped")]
    public async Task A_malformed_operator_address_is_refused_and_logs_no_fault(string method, string address)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), address);
        request.Headers.Add(OperatorEndpoints.KeyHeader, TestServer.OperatorKey);
        using HttpResponseMessage response = await http.SendAsync(request);
        // A range, because an address may be turned down with 400 or match no route and give 404.
        Assert.InRange((int)response.StatusCode, 400, 404);
        Assert.Empty(log.Faults);
    }

    [Fact]
    public async Task A_body_cut_short_of_its_length_logs_no_fault()
    {
        // A raw socket, since HttpClient will not send a body shorter than the length it
        // announces.
        using var client = new TcpClient();
        await client.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port);
        NetworkStream stream = client.GetStream();
        string body = "{\"collection\":\"users\",\"id\":\"";
        // The body is 28 ASCII characters, so 68 bytes are announced and 40 never arrive.
        // Connection: close lets the read below end once the server is done, instead of waiting on
        // a kept-alive connection.
        string head = $"POST /v1/documents/get HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {token}\r\nContent-Type: application/json\r\nContent-Length: {body.Length + 40}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + body));
        // Closes only the sending half: the server sees the body end early, while an answer can
        // still be read.
        client.Client.Shutdown(SocketShutdown.Send);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        string answer;
        try
        {
            answer = await reader.ReadToEndAsync();
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            answer = ""; // dropped with a reset rather than a close
        }

        // The server may drop a connection whose sender went away, or answer it; never with a fault.
        Assert.True(answer.Length == 0 || answer.StartsWith("HTTP/1.1 400", StringComparison.Ordinal), answer);
        // The end of the connection does not prove that the server has finished with the request,
        // so a late fault gets time to reach the log.
        await Task.Delay(200);
        Assert.Empty(log.Faults);
    }

    [Fact]
    public async Task An_update_deeper_than_a_read_accepts_is_refused_before_it_is_stored()
    {
        var user = new DocumentPath("users", me);
        await server.ProvisionAsync("users", me, new Dictionary<string, object?> { ["n"] = 1 });
        // One dotted key of forty names, f0.f1 and so on to f39.
        string deep = string.Join('.', Enumerable.Range(0, 40).Select(i => "f" + i));
        var update = new CommitRequest([new DocumentWrite(DocumentWriteKind.Update, user, new Dictionary<string, object?> { [deep] = 1L })]);
        // Written by the client's own serialiser, so unlike the rows of Malformed this body is
        // well-formed JSON.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/documents/commit") { Content = new StringContent(CloudWire.SerializeCommit(update), Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new("Bearer", token);
        using HttpResponseMessage response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);

        // The document is as it was and can still be read and replaced over the wire.
        using var read = new HttpRequestMessage(HttpMethod.Post, "/v1/documents/get") { Content = new StringContent(Quorvi.Cloud.Http.ServerWire.WriteGetRequest(user), Encoding.UTF8, "application/json") };
        read.Headers.Authorization = new("Bearer", token);
        using HttpResponseMessage readAnswer = await http.SendAsync(read);
        Assert.Equal(HttpStatusCode.OK, readAnswer.StatusCode);
        // The whole dictionary is compared, so a leftover f0 would fail. The number was
        // provisioned as an int and is expected back as a long.
        Assert.Equal(new Dictionary<string, object?> { ["n"] = 1L }, CloudWire.DeserializeSnapshot(await readAnswer.Content.ReadAsStringAsync()).Fields);
        Assert.Empty(log.Faults);
    }
}
