using System.Net;

namespace Quorvi.Server.Tests.Cluster;

/// <summary>Sessions of real server processes behind HAProxy, which share only the database and the signing key.</summary>
[Collection(nameof(ClusterFixture))]
[Trait("Category", "Cluster")]
public sealed class ClusterSessionTests(ClusterFixture cluster)
{
    [Fact]
    public async Task A_token_stops_working_on_every_server_once_its_account_is_gone()
    {
        using var http = new HttpClient { BaseAddress = cluster.Balancer };
        string email = $"cl-gone-{Guid.NewGuid():N}@test.quorvi.local";
        (string userId, string token) = await TestServer.SignUpAsync(http, email);
        // Rounds enough for the balancer to pass each request kind to every server.
        for (int round = 0; round < ClusterFixture.Servers; round++)
        {
            Assert.All(await SessionAndLimitTests.UsesAsync(http, userId, token), s => Assert.Equal(HttpStatusCode.OK, s));
        }

        var delete = SessionAndLimitTests.DeleteAccount(email);
        Assert.Equal(1, await cluster.ScalarAsync("WITH gone AS (DELETE FROM quorvi.documents WHERE collection = $1 AND id = $2 RETURNING 1) SELECT count(*) FROM gone",
            delete.Collection, delete.Id));
        for (int round = 0; round < ClusterFixture.Servers; round++)
        {
            Assert.All(await SessionAndLimitTests.UsesAsync(http, userId, token), s => Assert.Equal(HttpStatusCode.Unauthorized, s));
        }
    }
}
