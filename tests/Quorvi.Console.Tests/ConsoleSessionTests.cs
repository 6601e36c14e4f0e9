/*
 * Checks the console's sign-in session with a bare HttpClient, where cookies, redirects and status
 * codes can be seen directly. Each test starts its own server with the one setting it needs: a
 * known proxy, an idle time or a call limit. Browser makes the client, and SignInAsync fetches the
 * form, takes its antiforgery token and posts the key. The proxy test does these steps by hand,
 * because its client keeps no cookies.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Quorvi.Server.Tests;

namespace Quorvi.Console.Tests;

/// <summary>The console's session over plain HTTP: what a browser would be handed and when it ends.</summary>
public sealed partial class ConsoleSessionTests
{
    /// <summary>
    /// Group 1 is the token. The pattern expects name, type and value in just this order; without a
    /// match the group is empty and the post goes out with no usable token.
    /// </summary>
    [GeneratedRegex("name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    /// <summary>
    /// Redirects are not followed, so a test can see the redirect itself. With forwardedFor set the
    /// cookie container is off: it would not send a Secure cookie back over plain HTTP, and the
    /// test must be free to write the Cookie header itself.
    /// </summary>
    private static HttpClient Browser(TestServer server, string? forwardedFor = null)
    {
        var handler = new HttpClientHandler { AllowAutoRedirect = false, CookieContainer = new CookieContainer(), UseCookies = forwardedFor is null };
        var http = new HttpClient(handler) { BaseAddress = server.BaseAddress };
        if (forwardedFor is not null)
        {
            http.DefaultRequestHeaders.Add("X-Forwarded-For", forwardedFor);
        }

        return http;
    }

    /// <summary>Signs in as a browser would: the form's token (its cookie kept by the client), then the key.</summary>
    private static async Task<HttpResponseMessage> SignInAsync(HttpClient http, string key)
    {
        using HttpResponseMessage form = await http.GetAsync("/console/sign-in");
        string token = TokenField().Match(await form.Content.ReadAsStringAsync()).Groups[1].Value;
        using var post = new HttpRequestMessage(HttpMethod.Post, "/console/sign-in")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["__RequestVerificationToken"] = token, ["key"] = key, ["back"] = "/console" }),
        };
        return await http.SendAsync(post);
    }

    [Fact]
    public async Task A_browser_that_is_not_on_this_machine_gets_only_secure_cookies()
    {
        // The test client connects over loopback, so loopback must be a known proxy before the
        // server takes the forwarded address for the caller's.
        await using TestServer server = await TestServer.StartAsync(configure: s => s["Network:KnownProxies:0"] = "127.0.0.1");
        using HttpClient http = Browser(server, forwardedFor: "203.0.113.9");
        using HttpResponseMessage form = await http.GetAsync("/console/sign-in");
        string antiforgery = Assert.Single(form.Headers.GetValues("Set-Cookie"));
        Assert.Contains("; secure", antiforgery, StringComparison.OrdinalIgnoreCase);
        string token = TokenField().Match(await form.Content.ReadAsStringAsync()).Groups[1].Value;
        using var post = new HttpRequestMessage(HttpMethod.Post, "/console/sign-in")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["__RequestVerificationToken"] = token, ["key"] = TestServer.OperatorKey }),
        };
        // Only the name=value part before the first semicolon goes back to the server; the rest
        // are instructions to the browser.
        post.Headers.Add("Cookie", antiforgery.Split(';')[0]);
        using HttpResponseMessage signedIn = await http.SendAsync(post);
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        string session = Assert.Single(signedIn.Headers.GetValues("Set-Cookie"), c => c.StartsWith("quorvi-console=", StringComparison.Ordinal));
        foreach (string flag in new[] { "; secure", "; samesite=strict", "; httponly", "; path=/console" })
        {
            Assert.Contains(flag, session, StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public async Task A_session_ends_after_its_idle_time_and_each_request_keeps_it_alive()
    {
        // The server reads its time from this clock, so moving Offset stands for waiting.
        var clock = new ShiftedClock();
        await using TestServer server = await TestServer.StartAsync(configure: s => s["Console:IdleTimeout"] = "00:20:00",
            services: s => s.AddSingleton<TimeProvider>(clock));
        using HttpClient http = Browser(server);
        Assert.Equal(HttpStatusCode.Redirect, (await SignInAsync(http, TestServer.OperatorKey)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/console")).StatusCode);

        // Past half of the idle time a request renews the session...
        clock.Offset = TimeSpan.FromMinutes(15);
        // Renewal moves the end from minute 20 to minute 35.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/console/gifts")).StatusCode);
        clock.Offset = TimeSpan.FromMinutes(30);
        // Minute 30 lies past the first end at 20, so this OK proves the renewal; the end now
        // moves to minute 50.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/console/gifts")).StatusCode);

        // ...and twenty minutes without one end it.
        clock.Offset = TimeSpan.FromMinutes(51);
        using HttpResponseMessage idle = await http.GetAsync("/console/gifts");
        // Minute 51 is 21 minutes after the last request, one more than the idle time allows.
        Assert.Equal(HttpStatusCode.Redirect, idle.StatusCode);
        Assert.StartsWith("/console/sign-in", idle.Headers.Location!.PathAndQuery, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Sign_in_attempts_share_the_operator_limit_of_the_address()
    {
        await using TestServer server = await TestServer.StartAsync(configure: s => s["Limits:OperatorCallsPerAddress"] = "3");
        using HttpClient http = Browser(server);
        // Each round sends a GET for the form and a POST with the key, six requests in all. Three
        // answers of 401 under a limit of 3 show that fetching the form does not use up the
        // budget.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await SignInAsync(http, "not-the-key-" + i)).StatusCode);
        }

        // Past the budget even the right key is not tried.
        using HttpResponseMessage refused = await SignInAsync(http, TestServer.OperatorKey);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);
        Assert.Contains("Too many attempts from this address", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // The endpoints count on the same budget.
        using HttpClient tool = server.Http();
        tool.DefaultRequestHeaders.Add(Quorvi.Server.Endpoints.OperatorEndpoints.KeyHeader, TestServer.OperatorKey);
        // This client has no session and sends the right key in a header, yet it comes from the
        // same address, whose budget the console has already spent.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await tool.GetAsync("/v1/operator/jokers")).StatusCode);
    }
}
