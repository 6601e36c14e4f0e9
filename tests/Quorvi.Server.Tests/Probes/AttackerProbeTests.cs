/*
 * Sends hand-made HTTP requests to a running test server, then checks the answer and, through the
 * server's own store, what was really written. A fresh server and client are started for each
 * test; accounts come from sign-up over HTTP, other data from the Provision methods, and requests
 * mostly go through PostAsync and CommitAsync. Many tests lean on the limit of four joker reads
 * per account set at the start, so their number of requests matters. The derived class at the end
 * repeats the tests on PostgreSQL by overriding one property.
 */
using System.Net;
using System.Text;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;

namespace Quorvi.Server.Tests.Probes;

/// <summary>
/// Probes made the way an attacker would: raw HTTP with a valid device token of their own
/// (or none), against the real endpoints, checking each is refused and nothing changed.
/// </summary>
public class AttackerProbeTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are filled by InitializeAsync, which xUnit awaits on the new instance before the
    /// test method runs.
    /// </summary>
    private TestServer server = null!;
    private HttpClient http = null!;

    /// <summary>
    /// Chooses the storage of the servers started here. It is read when a test starts, not in a
    /// constructor, so the override in the derived class takes effect.
    /// </summary>
    protected virtual bool Postgres => false;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync(Postgres, s =>
        {
            // Low, so that a fifth read in a test crosses it; the limit per address is set far out
            // of reach, so that only the account's can answer.
            s["Limits:JokerReadsPerAccount"] = "4";
            s["Limits:JokerReadsPerAddress"] = "100000";
        });
        http = server.Http();
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Returns the status and does not throw on a refusal, as refusals are what most tests look
    /// for. The token is sent just as given, so forged ones go the same way; without a write id the
    /// header is left out.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> PostAsync(string token, string path, string body, string? writeId = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new("Bearer", token);
        if (writeId is not null)
        {
            request.Headers.Add(ServerWire.WriteIdHeader, writeId);
        }

        using HttpResponseMessage response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private Task<(HttpStatusCode Status, string Body)> CommitAsync(string token, CommitRequest commit, string? writeId = null) =>
        PostAsync(token, "/v1/documents/commit", CloudWire.SerializeCommit(commit), writeId);

    /// <summary>
    /// The user id is a parameter, so a test can aim the same write at its own document or at
    /// somebody else's.
    /// </summary>
    private static DocumentWrite Own(string userId, int n) =>
        DocumentWrite.Set(new DocumentPath("users", userId), new Dictionary<string, object?> { ["n"] = n });

    [Fact]
    public async Task A_resent_write_id_cannot_carry_other_writes_past_the_rules()
    {
        (string me, string token) = await TestServer.SignUpAsync(http);
        (string victim, _) = await TestServer.SignUpAsync(http);
        await server.ProvisionAsync("users", victim, new Dictionary<string, object?> { ["n"] = 7 });
        // This commit has to succeed, or there would be no receipt for w-1 and the second request
        // would prove nothing.
        Assert.Equal(HttpStatusCode.OK, (await CommitAsync(token, new CommitRequest([Own(me, 1)]), "w-1")).Status);

        // The same write id again, now naming the victim's document and a guessed joker code:
        // the receipt must not answer for writes the rules would refuse (their versions leak existence).
        var replay = new CommitRequest([Own(victim, 99), DocumentWrite.Set(new DocumentPath("Quorvi", "JKGUESS"), TestServer.ClaimFields())]);
        (HttpStatusCode status, string body) = await CommitAsync(token, replay, "w-1");
        // The rules are applied to the writes actually sent before any receipt may answer for
        // them.
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.DoesNotContain("versions", body);
        Assert.Equal(7, (await server.Store.GetAsync(new DocumentPath("users", victim))).GetInt("n"));
    }

    [Fact]
    public async Task Every_joker_a_commit_reads_counts_against_the_read_limit()
    {
        (string me, string token) = await TestServer.SignUpAsync(http);
        // The last of the five ids exists, so without the limit the answer would differ from that
        // for five wrong guesses.
        string real = await server.ProvisionJokerAsync();
        // Five guesses in one transaction would say whether any of them exists (a conflict): five reads.
        var reads = new[] { "JKGUESSA", "JKGUESSB", "JKGUESSC", "JKGUESSD", real }
            .Select(id => new ReadVersion(new DocumentPath("Quorvi", id), 0)).ToArray();
        (HttpStatusCode status, _) = await CommitAsync(token, new CommitRequest([Own(me, 1)], reads));
        // One request with five jokers is over the limit of four: what counts is the jokers named,
        // not the requests.
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        // The caller's own write in the same commit was allowed by itself, but it must not go
        // through when the commit is refused.
        Assert.False((await server.Store.GetAsync(new DocumentPath("users", me))).Exists);
    }

    [Fact]
    public async Task Claim_and_gift_writes_that_name_codes_count_against_the_read_limit()
    {
        (_, string token) = await TestServer.SignUpAsync(http);
        // A refused claim says whether the code exists ("no such code" or not): each is a guess.
        var answers = new List<HttpStatusCode>();
        // With a limit of four, the first claims get as far as the rules and are refused there;
        // the fifth is stopped by the limit.
        for (int i = 0; i < 5; i++)
        {
            answers.Add((await CommitAsync(token, new CommitRequest([DocumentWrite.Set(new DocumentPath("Quorvi", "JKGUESS" + i), TestServer.ClaimFields())]))).Status);
        }

        Assert.Equal(HttpStatusCode.Forbidden, answers[0]);
        Assert.Equal(HttpStatusCode.TooManyRequests, answers[^1]);
    }

    [Fact]
    public async Task A_legitimate_claim_still_fits_the_read_limit()
    {
        (string me, string token) = await TestServer.SignUpAsync(http);
        string code = await server.ProvisionJokerAsync();
        // This read counts too, so together with the gift and the claim of the same code it has to
        // stay within four.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(token, "/v1/documents/get", ServerWire.WriteGetRequest(new DocumentPath("Quorvi", code)))).Status);
        var gift = GiftRecords.For(code, type: 2);
        (HttpStatusCode status, string body) = await CommitAsync(token, new CommitRequest(
            [Own(me, 1), DocumentWrite.Create(new DocumentPath("Gifts", AutoId.NewDocumentId()), gift), DocumentWrite.Set(new DocumentPath("Quorvi", code), TestServer.ClaimFields())]));
        // The body is passed as the message, so a failure shows the server's reason.
        Assert.True(status == HttpStatusCode.OK, body);
        Assert.True((await server.Store.GetAsync(new DocumentPath("Quorvi", code))).GetBool("isUsed"));
    }

    /// <summary>
    /// Ids are known only at run time, so the rows hold placeholders. The rows cover near spellings
    /// of the caller's own path, ids that try to leave it or are very long, and collections that
    /// clients may not reach.
    /// </summary>
    public static TheoryData<string, string> UserPathTricks => new()
    {
        { "Users", "{me}" },
        { "users ", "{me}" },
        { "users", "{me} " },
        { "users", "{ME}" },
        { "users", "{me}\u200B" },
        { "users", "{me}%2F..%2F{victim}" },
        { "users", ".." },
        { "users", "{victim}" },
        { "users", new string('a', 1400) },
        { "users", "' OR '1'='1" },
        { "__accounts__", "{me}" },
        { "JokerClaims", "JK" },
        { "WriteReceipts", "{me}-w" },
    };

    [Theory]
    [MemberData(nameof(UserPathTricks))]
    public async Task Path_tricks_reach_no_document_but_the_callers_own(string collection, string idPattern)
    {
        (string me, string token) = await TestServer.SignUpAsync(http);
        (string victim, _) = await TestServer.SignUpAsync(http);
        await server.ProvisionAsync("users", victim, new Dictionary<string, object?> { ["n"] = 7 });
        // Replace is case-sensitive, so {me} and {ME} stay two different placeholders.
        string id = idPattern.Replace("{me}", me).Replace("{ME}", me.ToUpperInvariant()).Replace("{victim}", victim);
        // The JSON is put together by hand, so the path reaches the server as written, whatever
        // the client's own types would accept.
        string path = $"{{\"collection\":{System.Text.Json.JsonSerializer.Serialize(collection)},\"id\":{System.Text.Json.JsonSerializer.Serialize(id)}}}";

        (HttpStatusCode read, _) = await PostAsync(token, "/v1/documents/get", path);
        // Either refusal will do, by the rules or as a malformed path. A success or a server error
        // fails the test.
        Assert.Contains(read, new[] { HttpStatusCode.Forbidden, HttpStatusCode.BadRequest });
        string commit = $"{{\"writes\":[{{\"kind\":\"Set\",\"collection\":{System.Text.Json.JsonSerializer.Serialize(collection)},\"id\":{System.Text.Json.JsonSerializer.Serialize(id)},\"fields\":{{\"n\":99}}}}],\"reads\":[]}}";
        (HttpStatusCode write, _) = await PostAsync(token, "/v1/documents/commit", commit);
        Assert.Contains(write, new[] { HttpStatusCode.Forbidden, HttpStatusCode.BadRequest });
        Assert.Equal(7, (await server.Store.GetAsync(new DocumentPath("users", victim))).GetInt("n"));
    }

    [Fact]
    public async Task Forged_tokens_in_other_shapes_are_refused()
    {
        (string me, string token) = await TestServer.SignUpAsync(http);
        // The forgeries below take apart a valid token of four parts, so most differ from it in a
        // single respect.
        string[] parts = token.Split('.');
        // Base64 in the form tokens use: no padding, and "-" and "_" in place of "+" and "/".
        string Header(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        string[] forged =
        [
            Header("{\"alg\":\"none\",\"typ\":\"JWT\"}") + "." + Header($"{{\"sub\":\"{me}\"}}") + ".",
            string.Join('.', parts[0], parts[1], parts[2], ""),
            string.Join('.', parts[0], parts[1], parts[2]),
            token + ".extra",
            string.Join('.', parts[0], parts[1], "-1", parts[3]),
            string.Join('.', parts[0], parts[1], parts[2], parts[3].ToLowerInvariant()),
            new string('A', 20_000),
        ];
        foreach (string bad in forged)
        {
            // The commit is one this account may make, so the token alone decides the answer.
            Assert.Equal(HttpStatusCode.Unauthorized, (await CommitAsync(bad, new CommitRequest([Own(me, 1)]))).Status);
        }

        Assert.False((await server.Store.GetAsync(new DocumentPath("users", me))).Exists);
    }

    [Fact]
    public async Task A_spoofed_forwarded_address_does_not_open_a_fresh_read_budget()
    {
        // Needs a server of its own, as the limits are the other way round: 1000 reads per account
        // and only 2 per address.
        await using TestServer limited = await TestServer.StartAsync(Postgres, s =>
        {
            s["Limits:JokerReadsPerAccount"] = "1000";
            s["Limits:JokerReadsPerAddress"] = "2";
        });
        using HttpClient client = limited.Http();
        (_, string token) = await TestServer.SignUpAsync(client);
        var statuses = new List<HttpStatusCode>();
        // Each request claims a different address in both headers. If the server counted by those,
        // each would have a budget of its own and the third would be answered OK.
        for (int i = 0; i < 3; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/documents/get")
            {
                Content = new StringContent(ServerWire.WriteGetRequest(new DocumentPath("Quorvi", "JKX" + i)), Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new("Bearer", token);
            request.Headers.Add("X-Forwarded-For", $"203.0.113.{i + 1}");
            request.Headers.Add("X-Real-IP", $"198.51.100.{i + 1}");
            using HttpResponseMessage response = await client.SendAsync(request);
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
    }

    [Fact]
    public async Task Quotes_and_wildcards_in_a_code_name_only_that_exact_code()
    {
        (_, string token) = await TestServer.SignUpAsync(http);
        // Holds characters with a meaning in SQL strings, in LIKE patterns and in comments, plus a
        // random end that keeps the code unique.
        string real = "JK'\\%_\";--" + Guid.NewGuid().ToString("N")[..8];
        await server.ProvisionAsync("Quorvi", real, new Dictionary<string, object?> { ["isUsed"] = false, ["type"] = 3 });
        // The third id would match the real code if it were used as a LIKE pattern, and the last
        // differs only in case. These four reads use up the account's limit, so a fifth row would
        // be answered with TooManyRequests.
        foreach ((string id, bool exists) in new[] { (real, true), ("x' OR '1'='1", false), ("JK'\\%_%", false), (real.ToLowerInvariant(), false) })
        {
            (HttpStatusCode status, string body) = await PostAsync(token, "/v1/documents/get", ServerWire.WriteGetRequest(new DocumentPath("Quorvi", id)));
            Assert.Equal(HttpStatusCode.OK, status);
            DocumentSnapshot snapshot = CloudWire.DeserializeSnapshot(body);
            Assert.Equal(exists, snapshot.Exists);
            // The id must come back exactly as sent, with nothing escaped or cut.
            Assert.Equal(id, snapshot.Path.Id);
        }
    }

    [Fact]
    public async Task Text_the_database_cannot_hold_is_a_bad_request_not_an_outage()
    {
        (string me, string token) = await TestServer.SignUpAsync(http);
        // A QR code may carry any text, NUL included; the answer must not look like the server being down.
        (HttpStatusCode read, _) = await PostAsync(token, "/v1/documents/get", ServerWire.WriteGetRequest(new DocumentPath("Quorvi", "JK\0X")));
        // OK is accepted as well, since a storage that can hold NUL may simply answer that there
        // is no such code.
        Assert.Contains(read, new[] { HttpStatusCode.OK, HttpStatusCode.BadRequest });
        (HttpStatusCode write, _) = await CommitAsync(token, new CommitRequest(
            [DocumentWrite.Set(new DocumentPath("users", me), new Dictionary<string, object?> { ["name"] = "a\0b" })]));
        // The same for NUL in a field's value, which takes another way into the database than one
        // in an id.
        Assert.Contains(write, new[] { HttpStatusCode.OK, HttpStatusCode.BadRequest });
    }
}

/// <summary>
/// xUnit also runs inherited test methods, so a test added to the base class runs on both storages
/// and must hold for both.
/// </summary>
public class AttackerProbePostgresTests : AttackerProbeTests
{
    protected override bool Postgres => true;
}
