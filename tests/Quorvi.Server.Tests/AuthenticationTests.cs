/*
 * Checks who may call the server's endpoints and what a refused call leaves behind. The first test
 * walks the live routing table and compares each route with the Groups table, so a new route fails
 * until its prefix is listed there. The other two send real HTTP requests with forged or misplaced
 * credentials and look at the status, the body and the captured log.
 */
using System.Net;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Quorvi.Server.Endpoints;
using Quorvi.Server.Security;

namespace Quorvi.Server.Tests;

public class AuthenticationTests
{
    /// <summary>Each route prefix and the policy its group must require (null: open to anyone).</summary>
    private static readonly (string Prefix, string? Policy)[] Groups =
    [
        ("/v1/documents/", QuorviAuth.DevicePolicy),
        ("/v1/transfers/", QuorviAuth.DevicePolicy),
        ("/v1/swaps/", QuorviAuth.DevicePolicy),
        ("/v1/operator/", QuorviAuth.OperatorPolicy),
        ("/v1/accounts/", null),
        ("/health/", null),
        ("/openapi/", null),
        ("console", OperatorConsole.ConsoleSetup.Policy),
    ];

    [Fact]
    public async Task Every_endpoint_requires_the_policy_of_its_group_and_none_is_left_unclassified()
    {
        await using TestServer server = await TestServer.StartAsync();
        // Taken from the running server's registered sources, so the check covers what is really
        // mapped and not a list kept by hand.
        RouteEndpoint[] endpoints = server.Services.GetServices<EndpointDataSource>().SelectMany(s => s.Endpoints).OfType<RouteEndpoint>().ToArray();
        Assert.NotEmpty(endpoints);
        foreach (RouteEndpoint endpoint in endpoints)
        {
            // RawText is the pattern as it was mapped, which is why the console prefix in the
            // table has no leading slash.
            string route = endpoint.RoutePattern.RawText!;
            (string Prefix, string? Policy)[] groups = Groups.Where(g => route.StartsWith(g.Prefix, StringComparison.Ordinal)).ToArray();
            // No match means an unclassified route; two would mean overlapping prefixes, where the
            // expected policy is ambiguous.
            Assert.True(groups.Length == 1, $"{route} belongs to no known group");
            string?[] policies = endpoint.Metadata.GetOrderedMetadata<IAuthorizeData>().Select(a => a.Policy).ToArray();
            // The whole list is compared, so a missing policy, a different one and an extra one
            // all fail. An open group must carry no authorization data.
            Assert.Equal(groups[0].Policy is null ? [] : [groups[0].Policy], policies);
            // In the console only its sign-in page is open.
            Assert.Equal(route == "console/sign-in", endpoint.Metadata.GetMetadata<IAllowAnonymous>() is not null);
        }
    }

    [Fact]
    public async Task Refused_tokens_and_keys_leave_nothing_in_the_log()
    {
        var log = new CapturedLog(Microsoft.Extensions.Logging.LogLevel.Information);
        // Both the server's level and the captured log's minimum are set to Information; with
        // either left higher, the final check could pass because entries were filtered out.
        await using TestServer server = await TestServer.StartAsync(configure: s => s["Logging:LogLevel:Default"] = "Information", services: log.AddTo);
        using HttpClient http = server.Http();
        // Drops what startup wrote, so that only the forty refused requests are judged.
        log.Entries.Clear();
        for (int i = 0; i < 20; i++)
        {
            using var device = new HttpRequestMessage(HttpMethod.Post, "/v1/documents/get") { Content = new StringContent("{}") };
            device.Headers.Authorization = new("Bearer", "forged.token.value." + i);
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(device)).StatusCode);
            using var operatorCall = new HttpRequestMessage(HttpMethod.Get, "/v1/operator/jokers");
            operatorCall.Headers.Add(OperatorEndpoints.KeyHeader, "wrong-key-" + i);
            // The two refusals differ: a forged device token gives 401, a wrong operator key 403.
            Assert.Equal(HttpStatusCode.Forbidden, (await http.SendAsync(operatorCall)).StatusCode);
        }

        // Only the server's own categories and the authentication ones must stay silent; other
        // framework categories may write.
        Assert.DoesNotContain(log.Entries, e => e.Category.StartsWith("Quorvi.", StringComparison.Ordinal) || e.Category.Contains("Authentication", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_operator_key_opens_no_device_endpoint()
    {
        await using TestServer server = await TestServer.StartAsync();
        using HttpClient http = server.Http();
        http.DefaultRequestHeaders.Add(OperatorEndpoints.KeyHeader, TestServer.OperatorKey);
        using HttpResponseMessage get = await http.PostAsync("/v1/documents/get",
            new StringContent("{\"collection\":\"Quorvi\",\"id\":\"JKANY\"}", System.Text.Encoding.UTF8, "application/json"));
        // The key is valid, yet on a device route it counts as no sign-in at all, hence 401 and
        // not 403.
        Assert.Equal(HttpStatusCode.Unauthorized, get.StatusCode);
        Assert.Contains("Unauthenticated", await get.Content.ReadAsStringAsync());
    }
}
