/*
 * Checks what a session token is worth after its account is gone, and how the server limits
 * sign-ins, reads, transfer codes and operator calls. Each test starts its own TestServer, with
 * small limits set through configuration where it needs them, signs up accounts and sends raw HTTP
 * requests, mostly through PostAsync, to compare status codes. Budgets are counted per account,
 * per address or over all callers, so the tests choose accounts and source addresses in such a way
 * that just one budget can explain a refusal.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Quorvi.Cloud;
using Quorvi.Cloud.Storage;
using Quorvi.Server.Endpoints;

namespace Quorvi.Server.Tests;

public sealed class SessionAndLimitTests
{
    /// <summary>
    /// The token goes on the single request and not on the client's default headers, so one
    /// HttpClient can act for several accounts in turn.
    /// </summary>
    private static async Task<HttpResponseMessage> PostAsync(HttpClient http, string path, string json, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (token is not null)
        {
            request.Headers.Authorization = new("Bearer", token);
        }

        // The await matters: returning the task directly would dispose the request while it is
        // still being sent.
        return await http.SendAsync(request);
    }

    /// <summary>Removes an account as an operator would in the database: its record goes, its documents stay.</summary>
    public static StorageWrite DeleteAccount(string email) =>
        new(StorageWriteKind.Delete, AccountService.AccountsCollection, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(email))));

    /// <summary>What a session may do: read and write its own document, make a transfer code. Each status, in that order.</summary>
    public static async Task<HttpStatusCode[]> UsesAsync(HttpClient http, string userId, string token)
    {
        string path = JsonSerializer.Serialize(new { collection = "users", id = userId });
        // The literal is full of braces, so the id is put in by Replace. Serializing it adds the
        // quotes and escapes, and the case-sensitive match finds ID but not the key "id".
        string commit = """{"writes":[{"kind":"Set","collection":"users","id":ID,"fields":{"n":1}}],"reads":[]}""".Replace("ID", JsonSerializer.Serialize(userId), StringComparison.Ordinal);
        using HttpResponseMessage read = await PostAsync(http, "/v1/documents/get", path, token);
        using HttpResponseMessage write = await PostAsync(http, "/v1/documents/commit", commit, token);
        using HttpResponseMessage code = await PostAsync(http, "/v1/transfers/create", "{}", token);
        return [read.StatusCode, write.StatusCode, code.StatusCode];
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_token_stops_working_once_its_account_is_gone(bool postgres)
    {
        await using TestServer server = await TestServer.StartAsync(postgres);
        using HttpClient http = server.Http();
        string email = $"gone-{Guid.NewGuid():N}@test.quorvi.local";
        (string userId, string token) = await TestServer.SignUpAsync(http, email);
        // Shows that the token works for all three uses first, so the later 401s can only come
        // from the deletion.
        Assert.All(await UsesAsync(http, userId, token), s => Assert.Equal(HttpStatusCode.OK, s));

        IStorageEngine engine = server.Services.GetRequiredService<IStorageEngine>();
        // Written straight to the storage engine, so no endpoint tells the server about it. The
        // token must fail on its next use all the same.
        await engine.CommitAsync([DeleteAccount(email)], DateTime.UtcNow);
        Assert.All(await UsesAsync(http, userId, token), s => Assert.Equal(HttpStatusCode.Unauthorized, s));

        // A new account under the same address is another account: the old session stays dead.
        (string again, string fresh) = await TestServer.SignUpAsync(http, email);
        // The new account gets a user id of its own, so the documents left under the old id do not
        // become its documents.
        Assert.NotEqual(userId, again);
        Assert.All(await UsesAsync(http, userId, token), s => Assert.Equal(HttpStatusCode.Unauthorized, s));
        Assert.All(await UsesAsync(http, again, fresh), s => Assert.Equal(HttpStatusCode.OK, s));
    }

    [Fact]
    public async Task Sign_in_answers_alike_for_an_unknown_address_and_a_wrong_password()
    {
        await using TestServer server = await TestServer.StartAsync();
        using HttpClient http = server.Http();
        string email = $"known-{Guid.NewGuid():N}@test.quorvi.local";
        await TestServer.SignUpAsync(http, email);

        using HttpResponseMessage wrong = await http.PostAsJsonAsync("/v1/accounts/sign-in", new { email, password = "not-the-password" });
        using HttpResponseMessage unknown = await http.PostAsJsonAsync("/v1/accounts/sign-in", new { email = "nobody-" + email, password = "not-the-password" });
        Assert.Equal(HttpStatusCode.Unauthorized, unknown.StatusCode);
        Assert.Equal(wrong.StatusCode, unknown.StatusCode);
        // Body and status must both match, or a caller could find out which addresses have an
        // account.
        Assert.Equal(await wrong.Content.ReadAsStringAsync(), await unknown.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Pairs a kind of call with the setting that limits it. Redeeming a transfer code draws on the
    /// same per-account setting as reading a joker. The operator call is the default arm of the
    /// test's switch, so a misspelt name would end up there.
    /// </summary>
    public static TheoryData<string, string> Limited => new()
    {
        { "sign-in", "Limits:SignInPerAccount" },
        { "joker read", "Limits:JokerReadsPerAccount" },
        { "transfer redeem", "Limits:JokerReadsPerAccount" },
        { "transfer code", "Limits:TransferCodesPerAccount" },
        { "operator call", "Limits:OperatorCallsPerAddress" },
    };

    [Theory]
    [MemberData(nameof(Limited))]
    public async Task Every_limit_refusal_says_when_to_try_again(string what, string limit)
    {
        await using TestServer server = await TestServer.StartAsync(configure: s =>
        {
            // Only the limit named by the row is lowered. The long window below keeps the count
            // from starting afresh between the calls.
            s[limit] = "2";
            s["Limits:Window"] = "00:10:00";
        });
        using HttpClient http = server.Http();
        string email = $"limit-{Guid.NewGuid():N}@test.quorvi.local";
        (_, string token) = await TestServer.SignUpAsync(http, email);
        // Each arm is a function, not a ready request, because an HttpRequestMessage can be sent
        // only once and the call is made three times.
        Func<Task<HttpResponseMessage>> call = what switch
        {
            "sign-in" => () => http.PostAsJsonAsync("/v1/accounts/sign-in", new { email = "other-" + email, password = "wrong-password" }),
            "joker read" => () => PostAsync(http, "/v1/documents/get", """{"collection":"Quorvi","id":"JKNONE"}""", token),
            "transfer redeem" => () => PostAsync(http, "/v1/transfers/redeem", """{"code":"ZZZZZZZZZZZZZZZZ","device":"x"}""", token),
            "transfer code" => () => PostAsync(http, "/v1/transfers/create", "{}", token),
            _ => () =>
            {
                var request = new HttpRequestMessage(HttpMethod.Get, "/v1/operator/jokers");
                request.Headers.Add(OperatorEndpoints.KeyHeader, TestServer.OperatorKey);
                return http.SendAsync(request);
            }
            ,
        };

        for (int i = 0; i < 2; i++)
        {
            using HttpResponseMessage allowed = await call();
            // Allowed means no more than "not 429": a wrong password or an unknown code still
            // fails in its own way, and uses up the budget too.
            Assert.NotEqual(HttpStatusCode.TooManyRequests, allowed.StatusCode);
        }

        using HttpResponseMessage refused = await call();
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // Delta is filled only when the header gives seconds; a header with a date leaves it null
        // and fails the check.
        TimeSpan? wait = refused.Headers.RetryAfter?.Delta;
        Assert.True(wait is { } w && w > TimeSpan.Zero && w <= TimeSpan.FromMinutes(10), what + ": Retry-After " + wait);
    }

    [Fact]
    public async Task Making_codes_is_limited_per_account_and_per_address()
    {
        await using TestServer server = await TestServer.StartAsync(configure: s =>
        {
            s["Limits:TransferCodesPerAccount"] = "3";
            s["Limits:TransferCodesPerAddress"] = "5";
        });
        using HttpClient http = server.Http();
        (_, string one) = await TestServer.SignUpAsync(http);
        (_, string two) = await TestServer.SignUpAsync(http);
        (_, string three) = await TestServer.SignUpAsync(http);
        var statuses = new List<HttpStatusCode>();
        // A refused request does not use up the address's budget: the first account's three and
        // the second's two make five. If its fourth had counted, the second account would have got
        // only one. The third account is refused without having made any.
        foreach (string token in new[] { one, one, one, one, two, two, two, three })
        {
            using HttpResponseMessage made = await PostAsync(http, "/v1/transfers/create", "{}", token);
            statuses.Add(made.StatusCode);
        }

        // The account's fourth is refused; the address's budget of five ends with the second account's second.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests,
            HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);

        // From another address the third account still makes its code.
        using HttpClient elsewhere = server.HttpFrom("127.0.0.3");
        using HttpResponseMessage other = await PostAsync(elsewhere, "/v1/transfers/create", "{}", three);
        // Same account, new address: its refusal above came from the address's budget and not from
        // its own.
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }

    [Fact]
    public async Task Guesses_of_all_devices_together_are_capped_and_the_operators_see_the_alarm()
    {
        var log = new CapturedLog();
        await using TestServer server = await TestServer.StartAsync(configure: s =>
        {
            // The overall cap is the only one within reach: four guesses per account and address
            // stay under the five set for each.
            s["Limits:TransferRedeemsOverall"] = "12";
            s["Limits:JokerReadsPerAccount"] = "5";
            s["Limits:JokerReadsPerAddress"] = "5";
        }, services: log.AddTo);
        using HttpClient http = server.Http();
        http.DefaultRequestHeaders.Add(OperatorEndpoints.KeyHeader, TestServer.OperatorKey);
        // The state before the guesses, so that the alarm read at the end is known to come from
        // them.
        using (JsonDocument quiet = JsonDocument.Parse(await http.GetStringAsync("/v1/operator/transfers/alarm")))
        {
            Assert.False(quiet.RootElement.GetProperty("raised").GetBoolean());
        }

        // Five accounts on five addresses, each within its own budgets: 20 guesses, of which the first 12 pass.
        var statuses = new List<HttpStatusCode>();
        // Accounts one to three use up the overall 12 with four guesses each; the eight of the
        // last two are refused, although those accounts and addresses have guessed nothing before.
        for (int n = 0; n < 5; n++)
        {
            using HttpClient from = server.HttpFrom($"127.0.1.{n + 1}");
            (_, string token) = await TestServer.SignUpAsync(from);
            for (int i = 0; i < 4; i++)
            {
                using HttpResponseMessage guess = await PostAsync(from, "/v1/transfers/redeem", """{"code":"ZZZZZZZZZZZZZZZZ","device":"x"}""", token);
                statuses.Add(guess.StatusCode);
            }
        }

        // NotFound is the answer to a guess that was really looked up, so these are the ones the
        // cap let through.
        Assert.Equal(12, statuses.Count(s => s == HttpStatusCode.NotFound));
        Assert.Equal(8, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
        // One entry for eight refusals: the alarm is logged when the cap is reached, not for each
        // refused guess.
        Assert.Single(log.Entries, e => e.Message.StartsWith("ALARM: transfer code redeems", StringComparison.Ordinal));
        using JsonDocument alarm = JsonDocument.Parse(await http.GetStringAsync("/v1/operator/transfers/alarm"));
        Assert.True(alarm.RootElement.GetProperty("raised").GetBoolean());
        Assert.Equal(12, alarm.RootElement.GetProperty("limit").GetInt32());
        // Counts windows in which the cap was reached, not refusals, so it stays at 1 here.
        Assert.Equal(1, alarm.RootElement.GetProperty("windowsReached").GetInt32());
    }
}
