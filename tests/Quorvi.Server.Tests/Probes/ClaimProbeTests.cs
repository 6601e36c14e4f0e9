/*
 * Posts hand-built commits to a running test server and then reads the server's store directly to
 * see what a refused one left behind. xUnit makes a new instance for each test, awaits
 * InitializeAsync before it and DisposeAsync after it, so tests share no server, account or code.
 * A test signs up accounts, provisions codes, builds fields with Gift, wraps them with NewGift and
 * sends them through CommitAsync. The last two tests also start a second server, because they need
 * settings of their own.
 */
using System.Net;
using System.Text;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;

namespace Quorvi.Server.Tests.Probes;

/// <summary>Claim and gift forgeries sent as raw commits by an attacker holding a device token.</summary>
public class ClaimProbeTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which runs after the constructor; a constructor or field
    /// initializer that used them would meet null.
    /// </summary>
    private TestServer server = null!;
    private HttpClient http = null!;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        http = server.Http();
    }

    public async Task DisposeAsync()
    {
        // The client goes before the server it is connected to.
        http.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// A gift that the server accepts when the code is free. The type parameter is an object so
    /// that a row can pass text or a double; null means the integer 2, so a null type cannot be
    /// sent through it.
    /// </summary>
    private static Dictionary<string, object?> Gift(string code, object? type = null) => new()
    {
        ["date"] = FieldValue.ServerTimestamp,
        ["name"] = "Ali Veli",
        ["email"] = "ali@example.com",
        ["phone"] = "05321234567",
        ["address"] = "Bağdat Cd. 1, İstanbul",
        ["code"] = code,
        ["type"] = type ?? 2,
        ["identifier"] = "device-1",
    };

    /// <summary>
    /// Takes a new document id on each call, so two gifts in one commit differ in path and a
    /// refusal has to come from their fields.
    /// </summary>
    private static DocumentWrite NewGift(Dictionary<string, object?> fields) => DocumentWrite.Create(new DocumentPath("Gifts", AutoId.NewDocumentId()), fields);

    /// <summary>
    /// Sends all the writes as one commit and hands back just the status. It goes round the client
    /// library, so no queue, resend or client-side check stands between the test and the server's
    /// answer.
    /// </summary>
    private async Task<HttpStatusCode> CommitAsync(string token, params DocumentWrite[] writes)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/documents/commit")
        {
            Content = new StringContent(CloudWire.SerializeCommit(new CommitRequest(writes)), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new("Bearer", token);
        using HttpResponseMessage response = await http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// Reads the store, not the API, and compares codes exactly. The list stops at 1000 gifts, so
    /// the count holds only while a test stays below that.
    /// </summary>
    private async Task<int> GiftsForAsync(string code) => (await server.Store.ListAsync("Gifts", null, 1000)).Count(g => g.GetString("code") == code);

    [Fact]
    public async Task A_commit_with_one_refused_claim_applies_none_of_its_writes()
    {
        (_, string owner) = await TestServer.SignUpAsync(http);
        (string me, string token) = await TestServer.SignUpAsync(http);
        string taken = await server.ProvisionJokerAsync();
        string free = await server.ProvisionJokerAsync();
        // This claim has to succeed first: it is what makes the second code taken in the commits
        // below.
        Assert.Equal(HttpStatusCode.OK, await CommitAsync(owner, NewGift(Gift(taken))));

        // Riding a good claim next to a claim of someone else's code, or next to a write of another
        // account's document: the whole commit is refused, the good code stays unreserved.
        Assert.Equal(HttpStatusCode.Forbidden, await CommitAsync(token, NewGift(Gift(free)), NewGift(Gift(taken))));
        // The same pair, now as direct claims on the two code documents, with the free one first
        // so that a server applying writes one by one would leave a trace.
        Assert.Equal(HttpStatusCode.Forbidden, await CommitAsync(token,
            DocumentWrite.Set(new DocumentPath("Quorvi", free), TestServer.ClaimFields()), DocumentWrite.Set(new DocumentPath("Quorvi", taken), TestServer.ClaimFields())));
        // The id is the caller's own with a letter in front, so it names a document that is not
        // the caller's.
        Assert.Equal(HttpStatusCode.Forbidden, await CommitAsync(token,
            NewGift(Gift(free)), DocumentWrite.Set(new DocumentPath("users", "x" + me), new Dictionary<string, object?> { ["n"] = 1 })));
        // The one gift is the owner's from the set-up. The free code is checked in three places,
        // its gifts, its claim document and its isUsed flag, because a half-applied commit could
        // show in just one of them.
        Assert.Equal(1, await GiftsForAsync(taken));
        Assert.Equal(0, await GiftsForAsync(free));
        Assert.False((await server.Store.GetAsync(new DocumentPath("JokerClaims", free))).Exists);
        Assert.False((await server.Store.GetAsync(new DocumentPath("Quorvi", free))).GetBool("isUsed"));
    }

    /// <summary>
    /// Each row has a label for the failure message and a function from code to fields. It is a
    /// function because the real code exists only once the test has provisioned it, after the rows
    /// are built. Each row leaves the gift valid but for one field.
    /// </summary>
    public static TheoryData<string, Func<string, Dictionary<string, object?>>> WrongTypes => new()
    {
        { "type as text", code => Gift(code, "2") },
        { "type as double", code => Gift(code, 2.0) },
        { "code as number", _ => new Dictionary<string, object?>(Gift("x")) { ["code"] = 12 } },
        { "code look-alike", code => Gift(code.Replace('K', 'Κ')) },
        { "code in another case", code => Gift(code.ToLowerInvariant()) },
        { "identifier as map", code => new Dictionary<string, object?>(Gift(code)) { ["identifier"] = new Dictionary<string, object?> { ["a"] = 1 } } },
        { "date as text", code => new Dictionary<string, object?>(Gift(code)) { ["date"] = "2025-01-01T00:00:00.0000000Z" } },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public async Task Gift_fields_of_the_wrong_type_or_code_are_refused(string why, Func<string, Dictionary<string, object?>> gift)
    {
        (_, string token) = await TestServer.SignUpAsync(http);
        string code = await server.ProvisionJokerAsync();
        HttpStatusCode status = await CommitAsync(token, NewGift(gift(code)));
        // Both answers count as a refusal, since a row may fail on the form of a value or on the
        // claim itself; the label says which row let something else through.
        Assert.True(status is HttpStatusCode.Forbidden or HttpStatusCode.BadRequest, $"{why}: {status}");
        // Searches by name because some rows change the code, and a gift stored under a changed
        // code would be missed by GiftsForAsync. The rows all keep the name.
        Assert.DoesNotContain(await server.Store.ListAsync("Gifts", null, 1000), g => g.GetString("name") == "Ali Veli");
        // Looks under the provisioned code, so the look-alike and lower-case rows also show that
        // neither spelling was matched to the real one.
        Assert.False((await server.Store.GetAsync(new DocumentPath("JokerClaims", code))).Exists, why);
    }

    [Fact]
    public async Task A_gift_cannot_overwrite_another_accounts_gift_by_naming_its_id()
    {
        (_, string owner) = await TestServer.SignUpAsync(http);
        (_, string token) = await TestServer.SignUpAsync(http);
        string theirs = await server.ProvisionJokerAsync();
        string mine = await server.ProvisionJokerAsync();
        // Both accounts use this one path, unlike NewGift, which would pick a new id for each.
        var path = new DocumentPath("Gifts", AutoId.NewDocumentId());
        Assert.Equal(HttpStatusCode.OK, await CommitAsync(owner, DocumentWrite.Create(path, Gift(theirs))));
        // The second gift carries its own unused code, so the existing document is the only thing
        // in its way. The changed name would reveal an overwrite.
        Assert.Equal(HttpStatusCode.Conflict, await CommitAsync(token, DocumentWrite.Create(path, new Dictionary<string, object?>(Gift(mine)) { ["name"] = "Mallory" })));
        Assert.Equal("Ali Veli", (await server.Store.GetAsync(path)).GetString("name"));
        // The refused create must not use up the caller's code either.
        Assert.False((await server.Store.GetAsync(new DocumentPath("JokerClaims", mine))).Exists);
    }

    [Fact]
    public async Task A_token_signed_with_another_key_is_refused()
    {
        // A second server that differs in its signing key alone, so its tokens are well formed but
        // signed with a key the first server does not have.
        await using TestServer other = await TestServer.StartAsync(configure: s =>
            s["Auth:SigningKey"] = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)));
        using HttpClient otherHttp = other.Http();
        (string userId, string foreign) = await TestServer.SignUpAsync(otherHttp);
        // The token writes its own user's document, which rules out ownership as the reason: the
        // answer is 401, not the 403 given for someone else's document.
        Assert.Equal(HttpStatusCode.Unauthorized,
            await CommitAsync(foreign, DocumentWrite.Set(new DocumentPath("users", userId), new Dictionary<string, object?> { ["n"] = 1 })));
        Assert.False((await server.Store.GetAsync(new DocumentPath("users", userId))).Exists);
    }

    [Fact]
    public async Task Sign_in_limit_holds_across_spellings_of_one_address()
    {
        // A budget of three is small enough to run out within the four spellings below.
        await using TestServer limited = await TestServer.StartAsync(configure: s => s["Limits:SignInPerAccount"] = "3");
        using HttpClient client = limited.Http();
        await TestServer.SignUpAsync(client, "victim@test.quorvi.local");
        var statuses = new List<HttpStatusCode>();
        // The spellings differ in letter case and outer spaces. Counted as separate accounts, each
        // would have a fresh budget and no answer would be 429.
        foreach (string email in new[] { "victim@test.quorvi.local", "VICTIM@test.quorvi.local", " Victim@Test.Quorvi.Local ", "victim@TEST.quorvi.local" })
        {
            using HttpResponseMessage response = await client.PostAsync("/v1/accounts/sign-in",
                new StringContent($"{{\"email\":\"{email}\",\"password\":\"wrong-password-1\"}}", Encoding.UTF8, "application/json"));
            statuses.Add(response.StatusCode);
        }

        // Sign-up took the first permit; two wrong guesses, then refused whatever the spelling.
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }
}
