/*
 * Starts test servers with very small limits set through their configuration, sends them requests
 * one after another over HTTP, and compares the status codes. In the sign-in tests 401 means the
 * attempt was judged on its password and 429 that a budget was spent, so the point where one turns
 * into the other shows what was counted. Loopback addresses chosen with HttpFrom stand for
 * separate clients, while Http gives the default one. Within a test the order of requests matters,
 * because later ones draw on budgets that earlier ones used.
 */
using System.Net;
using System.Net.Http.Json;
using Quorvi.Server.Endpoints;

namespace Quorvi.Server.Tests;

/// <summary>Rate limits as an attacker meets them: from their own address, against several servers, behind a proxy.</summary>
public class SharedLimitTests
{
    /// <summary>
    /// Must match the password SignUpAsync gives a new account: it is called with an e-mail only,
    /// and the device's sign-in with this value has to answer OK.
    /// </summary>
    private const string Password = "Qv-test-password-1";

    /// <summary>
    /// Returns the status instead of throwing, so refusals can be compared like any other answer.
    /// The path is relative, so the client must carry a base address; a null forwardedFor leaves
    /// the header out altogether.
    /// </summary>
    private static async Task<HttpStatusCode> SignInAsync(HttpClient http, string email, string password, string? forwardedFor = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/accounts/sign-in") { Content = JsonContent.Create(new { email, password }) };
        if (forwardedFor is not null)
        {
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        }

        using HttpResponseMessage response = await http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// Using a new address for each attempt keeps the per-account budget out of play, so that only
    /// the per-address one can run out.
    /// </summary>
    private static string NewEmail() => $"l-{Guid.NewGuid():N}@test.quorvi.local";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Wrong_sign_ins_from_another_address_do_not_lock_the_device_out(bool postgres)
    {
        await using TestServer server = await TestServer.StartAsync(postgres, s =>
        {
            // Three per account and six per address let the test tell the two budgets apart: the
            // account one runs out first, with part of the other left over.
            s["Limits:SignInPerAccount"] = "3";
            s["Limits:SignInPerAddress"] = "6";
        });
        using HttpClient device = server.Http();
        string email = NewEmail();
        await TestServer.SignUpAsync(device, email);

        using HttpClient attacker = server.HttpFrom("127.0.0.2");
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++)
        {
            statuses.Add(await SignInAsync(attacker, email, "guess-" + i));
        }

        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.OK, await SignInAsync(device, email, Password));
        // The right password is refused here although the device has just signed in with it: the
        // account budget is held per account and address together, and once spent it outweighs a
        // right password.
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignInAsync(attacker, email, Password));

        // Moving on to other (unknown) accounts, the attacker's address has three attempts of its six left.
        statuses.Clear();
        for (int i = 0; i < 4; i++)
        {
            statuses.Add(await SignInAsync(attacker, NewEmail(), "guess"));
        }

        // The three refusals at the account limit were not charged to the address: 3 counted
        // guesses plus these 3 make 6, and the fourth gets 429. Had refusals counted, the address
        // would have been spent already.
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.OK, await SignInAsync(device, email, Password));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Operator_calls_are_limited_per_address_whatever_the_key(bool postgres)
    {
        await using TestServer server = await TestServer.StartAsync(postgres, s => s["Limits:OperatorCallsPerAddress"] = "5");
        using HttpClient guesser = server.Http();
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 7; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/operator/jokers");
            // Calls 0 to 5 carry wrong keys and call 6 the right one, so past the budget of five
            // both kinds are tried once.
            request.Headers.Add(OperatorEndpoints.KeyHeader, i == 6 ? TestServer.OperatorKey : "wrong-key-" + i);
            using HttpResponseMessage response = await guesser.SendAsync(request);
            statuses.Add(response.StatusCode);
        }

        // Past the budget even the right key waits, or guessing would go on unhindered.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Forbidden, 5).Concat([HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests]), statuses);
        using HttpClient operatorDesk = server.HttpFrom("127.0.0.3");
        operatorDesk.DefaultRequestHeaders.Add(OperatorEndpoints.KeyHeader, TestServer.OperatorKey);
        Assert.Equal(HttpStatusCode.OK, (await operatorDesk.GetAsync("/v1/operator/jokers")).StatusCode);
    }

    [Fact]
    public async Task Three_servers_on_one_database_give_the_budget_of_one()
    {
        string schema = "r" + Guid.NewGuid().ToString("N")[..16];
        var servers = new List<TestServer>();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                // Added to the list as soon as it runs, so the finally block also disposes the
                // servers already started when a later start throws.
                servers.Add(await TestServer.StartAsync(postgres: true, s =>
                {
                    s["Storage:Schema"] = schema;
                    s["Limits:SignInPerAddress"] = "4";
                }));
            }

            var statuses = new List<HttpStatusCode>();
            for (int i = 0; i < 9; i++)
            {
                using HttpClient http = servers[i % 3].Http();
                // Round robin gives each server three attempts, under its limit of four. Servers
                // counting alone would answer 401 nine times; one shared count gives four and then
                // five refusals.
                statuses.Add(await SignInAsync(http, NewEmail(), "guess"));
            }

            Assert.Equal(4, statuses.Count(s => s == HttpStatusCode.Unauthorized));
            Assert.Equal(5, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
        }
        finally
        {
            foreach (TestServer server in servers)
            {
                await server.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task Only_a_configured_proxy_names_the_client_address()
    {
        await using TestServer server = await TestServer.StartAsync(configure: s =>
        {
            s["Network:KnownProxies:0"] = "127.0.0.2";
            s["Limits:SignInPerAddress"] = "2";
        });
        using HttpClient proxy = server.HttpFrom("127.0.0.2");
        using HttpClient elsewhere = server.Http();

        // Through the proxy each client has its own budget, whatever the proxy's own address.
        Assert.Equal(HttpStatusCode.Unauthorized, await SignInAsync(proxy, NewEmail(), "guess", "203.0.113.1"));
        Assert.Equal(HttpStatusCode.Unauthorized, await SignInAsync(proxy, NewEmail(), "guess", "203.0.113.1"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignInAsync(proxy, NewEmail(), "guess", "203.0.113.1"));
        Assert.Equal(HttpStatusCode.Unauthorized, await SignInAsync(proxy, NewEmail(), "guess", "203.0.113.2"));

        // A peer that is not the proxy cannot pick its address with the header.
        Assert.Equal(HttpStatusCode.Unauthorized, await SignInAsync(elsewhere, NewEmail(), "guess", "198.51.100.1"));
        Assert.Equal(HttpStatusCode.Unauthorized, await SignInAsync(elsewhere, NewEmail(), "guess", "198.51.100.2"));
        // Three different header values still add up to one count for the connecting address, so
        // the third is over the limit of two.
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignInAsync(elsewhere, NewEmail(), "guess", "198.51.100.3"));
    }

    [Fact]
    public async Task A_proxy_setting_that_is_not_an_address_stops_the_start()
    {
        // A prefix of 99 is longer than the 32 bits of an IPv4 address, so StartAsync throws and
        // yields no server to dispose.
        await Assert.ThrowsAnyAsync<Microsoft.Extensions.Options.OptionsValidationException>(() =>
            TestServer.StartAsync(configure: s => s["Network:KnownNetworks:0"] = "10.0.0.0/99"));
    }
}
