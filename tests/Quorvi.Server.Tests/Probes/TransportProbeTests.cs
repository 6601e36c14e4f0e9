/*
 * Checks what the server does with requests that the normal client would not send, each test on a
 * server of its own. Requests are built by hand and sent with a plain HttpClient, and the store is
 * then read directly, because a status alone does not show whether something was written.
 * ChunkedContent supplies the bodies whose size the server can learn only by reading them.
 */
using System.Net;
using System.Text;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;

namespace Quorvi.Server.Tests.Probes;

/// <summary>Probes of the transport: bodies without a length, write ids shared across accounts, operator calls with a device token.</summary>
public class TransportProbeTests
{
    /// <summary>A body sent in chunks, so the server cannot refuse it by its announced length.</summary>
    private sealed class ChunkedContent(string text) : HttpContent
    {
        /// <summary>
        /// Writes the text in pieces of at most 1024 bytes, the last one cut to what is left: 2,500
        /// bytes go out as 1024, 1024 and 452.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            for (int at = 0; at < bytes.Length; at += 1024)
            {
                await stream.WriteAsync(bytes.AsMemory(at, Math.Min(1024, bytes.Length - at)));
            }
        }

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it sends no
        /// Content-Length header. The zero is there because an out parameter must be set; it is not
        /// used as a length.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    [Fact]
    public async Task Oversized_bodies_without_a_length_are_refused_before_any_write()
    {
        // Lowered so that 20,000 characters are far over the limit, while the ordinary sign-up
        // below still fits.
        await using TestServer server = await TestServer.StartAsync(configure: s => s["Limits:MaxRequestBodyBytes"] = "4096");
        using HttpClient http = server.Http();
        (string me, string token) = await TestServer.SignUpAsync(http);
        string big = new('x', 20_000);

        // Sign-up carries no token, so the limit has to hold for callers who have not signed in.
        using var signUp = new HttpRequestMessage(HttpMethod.Post, "/v1/accounts/sign-up")
        {
            Content = new ChunkedContent($"{{\"email\":\"big@test.quorvi.local\",\"password\":\"{big}\"}}"),
        };
        // StringContent would set this header itself; ChunkedContent does not, and without it the
        // request could be refused for its type instead of its size.
        signUp.Content.Headers.ContentType = new("application/json");
        using HttpResponseMessage signUpAnswer = await http.SendAsync(signUp);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, signUpAnswer.StatusCode);

        // A valid token and the caller's own document leave size as the only reason to refuse this
        // commit.
        using var commit = new HttpRequestMessage(HttpMethod.Post, "/v1/documents/commit")
        {
            Content = new ChunkedContent(CloudWire.SerializeCommit(new CommitRequest(
                [DocumentWrite.Set(new DocumentPath("users", me), new Dictionary<string, object?> { ["big"] = big })]))),
        };
        commit.Headers.Authorization = new("Bearer", token);
        using HttpResponseMessage commitAnswer = await http.SendAsync(commit);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, commitAnswer.StatusCode);
        // The document did not exist before, so its absence shows that no part of the body was
        // applied.
        Assert.False((await server.Store.GetAsync(new DocumentPath("users", me))).Exists);
    }

    [Fact]
    public async Task One_accounts_write_id_neither_answers_nor_blocks_another_accounts_commit()
    {
        await using TestServer server = await TestServer.StartAsync();
        using HttpClient http = server.Http();
        // Both accounts exist before the first commit, so the two turns of the loop differ only in
        // user and token.
        var accounts = new[] { await TestServer.SignUpAsync(http), await TestServer.SignUpAsync(http) };
        foreach ((string userId, string token) in accounts)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/documents/commit")
            {
                Content = new StringContent(CloudWire.SerializeCommit(new CommitRequest(
                    [DocumentWrite.Set(new DocumentPath("users", userId), new Dictionary<string, object?> { ["n"] = 1 })])), Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new("Bearer", token);
            // The same id on both commits. If the server remembered ids without the account, the
            // second commit would look like a resend of the first.
            request.Headers.Add(ServerWire.WriteIdHeader, "same-id");
            using HttpResponseMessage response = await http.SendAsync(request);
            // A 200 alone proves little for the second account, since a repeated answer would also
            // be 200; the store is read below for that reason.
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        foreach ((string userId, _) in accounts)
        {
            // Had the second commit been answered from the first one's receipt, the second user's
            // document would be missing here.
            Assert.Equal(1, (await server.Store.GetAsync(new DocumentPath("users", userId))).GetInt("n"));
        }
    }

    [Fact]
    public async Task A_device_token_opens_no_operator_endpoint()
    {
        await using TestServer server = await TestServer.StartAsync();
        using HttpClient http = server.Http();
        (_, string token) = await TestServer.SignUpAsync(http);
        // Set as a default, so all three calls below carry the device token; none carries an
        // operator key.
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        using HttpResponseMessage list = await http.GetAsync("/v1/operator/jokers");
        using HttpResponseMessage gifts = await http.GetAsync("/v1/operator/gifts");
        using HttpResponseMessage provision = await http.PostAsync("/v1/operator/jokers",
            new StringContent("{\"type\":1,\"count\":5}", Encoding.UTF8, "application/json"));
        Assert.All(new[] { list, gifts, provision }, r => Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode));
        // The refused call asked for five codes, so even one in the store would mean that it had
        // run before the refusal.
        Assert.Empty(await server.Store.ListAsync("Quorvi", null, 10));
    }
}
