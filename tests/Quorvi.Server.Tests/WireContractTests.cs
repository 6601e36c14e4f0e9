/*
 * Starts a test server, downloads the OpenAPI document it serves and compares it with the code.
 * One test collects the route constants by reflection and expects exactly those paths; the other
 * checks the body fields of three POST routes. Each test starts and disposes its own server, so
 * neither depends on the other.
 */
using System.Reflection;
using System.Text.Json;
using Quorvi.Cloud.Wire;

namespace Quorvi.Server.Tests;

/// <summary>The server's own description of its endpoints against the routes the clients call.</summary>
public sealed class WireContractTests
{
    /// <summary>
    /// The document does not list its own route, so that one is taken out before comparing.
    /// </summary>
    private static readonly string[] Undescribed = [Routes.OpenApiDocument];

    [Fact]
    public async Task Every_route_the_clients_call_is_described_and_every_described_route_is_one_of_them()
    {
        await using TestServer server = await TestServer.StartAsync();
        using HttpClient http = server.Http();
        using HttpResponseMessage response = await http.GetAsync(Routes.OpenApiDocument);
        response.EnsureSuccessStatusCode();
        using JsonDocument document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());

        string[] described = document.RootElement.GetProperty("paths").EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal).ToArray();
        // Only constants starting with "/" count as routes, and two constants with the same path
        // count once. Both lists are sorted ordinally, so a difference means a missing or extra
        // path, not another order.
        string[] routes = typeof(Routes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && ((string)f.GetRawConstantValue()!).StartsWith('/'))
            .Select(f => (string)f.GetRawConstantValue()!).Except(Undescribed).Distinct().Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(routes, described);
    }

    [Fact]
    public async Task Bodies_read_by_hand_are_described_by_their_records()
    {
        await using TestServer server = await TestServer.StartAsync();
        using HttpClient http = server.Http();
        using JsonDocument document = JsonDocument.Parse(await http.GetStringAsync(Routes.OpenApiDocument));
        JsonElement paths = document.RootElement.GetProperty("paths");

        foreach ((string route, string[] fields) in new[]
        {
            (Routes.SignIn, new[] { "email", "password" }),
            (Routes.TransferRedeem, new[] { "code", "device" }),
            (Routes.OperatorJokers, new[] { "type", "count" }),
        })
        {
            JsonElement schema = paths.GetProperty(route).GetProperty("post").GetProperty("requestBody").GetProperty("content")
                .GetProperty("application/json").GetProperty("schema");
            // Order counts here: "password" before "email" would fail.
            Assert.Equal(fields, schema.GetProperty("properties").EnumerateObject().Select(p => p.Name).ToArray());
        }
    }
}
