using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;

namespace Quorvi.Server.Tests.Cluster;

/// <summary>The servers answer the balancer alone, so the client address each counts its limits by is the one HAProxy saw.</summary>
[Collection(nameof(ClusterFixture))]
[Trait("Category", "Cluster")]
public sealed class ClusterNetworkTests(ClusterFixture cluster)
{
    [Fact]
    public async Task No_other_local_user_reaches_a_server_past_the_balancer()
    {
        await cluster.AllUpAsync();
        for (int n = 1; n <= ClusterFixture.Servers; n++)
        {
            (List<int> tcp, List<string> unix) = Listening(cluster.ServerPid(n));
            // A TCP port is open to every local process, which could then send any X-Forwarded-For it likes.
            Assert.True(tcp.Count == 0, $"server {n} listens on TCP port(s) {string.Join(", ", tcp)}");
            Assert.Contains(cluster.Socket(n), unix);
            foreach (string socket in unix.Where(p => !p.StartsWith('@')))
            {
                if (socket == cluster.Socket(n))
                {
                    // HAProxy's user gets through, so the refusal below is the socket's rights, not a dead probe.
                    Assert.Equal(0, (await CurlAsync(socket, asNobody: false)).Code);
                }

                if (Environment.IsPrivilegedProcess)
                {
                    (int code, string output) = await CurlAsync(socket, asNobody: true);
                    Assert.True(code == 7, $"another user's connection to {socket} ended with {code}: {output}");
                }
            }

            Assert.DoesNotContain(unix, p => p.StartsWith('@')); // abstract sockets have no rights at all
        }
    }

    [Fact]
    public async Task A_forged_forwarded_address_does_not_escape_the_limit_and_real_addresses_are_told_apart()
    {
        await cluster.AllUpAsync();
        int limit = new LimitsOptions().SignInPerAccount;
        string email = $"guess-{Guid.NewGuid():N}@test.quorvi.local";
        using HttpClient attacker = From("127.0.0.2");
        var answers = new List<HttpStatusCode>();
        for (int i = 0; i < limit + 3; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/accounts/sign-in")
            {
                Content = JsonContent.Create(new { email, password = "wrong-" + i }),
            };
            request.Headers.Add("X-Forwarded-For", $"10.{i}.{i}.1");
            using HttpResponseMessage response = await attacker.SendAsync(request);
            answers.Add(response.StatusCode);
        }

        Assert.All(answers.Take(limit), a => Assert.NotEqual(HttpStatusCode.TooManyRequests, a));
        Assert.All(answers.Skip(limit), a => Assert.Equal(HttpStatusCode.TooManyRequests, a));

        // Another address's own attempts are its own: the servers see each client's address, not one shared by all.
        using HttpClient other = From("127.0.0.3");
        using HttpResponseMessage first = await other.PostAsJsonAsync("/v1/accounts/sign-in", new { email, password = "wrong" });
        Assert.NotEqual(HttpStatusCode.TooManyRequests, first.StatusCode);
    }

    /// <summary>A client whose connections leave from <paramref name="address"/> (any 127.x address is this machine's).</summary>
    private HttpClient From(string address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = cluster.Balancer };

    private static Task<(int Code, string Output)> CurlAsync(string socket, bool asNobody)
    {
        string[] curl = ["curl", "-s", "-S", "-o", "/dev/null", "--max-time", "5", "--unix-socket", socket, "http://server/health/live"];
        return asNobody ? Programs.RunAsync("runuser", ["-u", "nobody", "--", .. curl]) : Programs.RunAsync(curl[0], curl[1..]);
    }

    /// <summary>The TCP ports and Unix socket paths a process listens on, from /proc.</summary>
    private static (List<int> Tcp, List<string> Unix) Listening(int pid)
    {
        var mine = new HashSet<string>();
        foreach (string fd in Directory.GetFiles($"/proc/{pid}/fd"))
        {
            string? target = new FileInfo(fd).LinkTarget;
            if (target is not null && target.StartsWith("socket:[", StringComparison.Ordinal))
            {
                mine.Add(target["socket:[".Length..^1]);
            }
        }

        var tcp = new List<int>();
        foreach (string table in new[] { "tcp", "tcp6" })
        {
            foreach (string[] row in Rows($"/proc/{pid}/net/{table}"))
            {
                // local address, state 0A (listening), inode
                if (row[3] == "0A" && mine.Contains(row[9]))
                {
                    tcp.Add(int.Parse(row[1].Split(':')[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                }
            }
        }

        var unix = new List<string>();
        foreach (string[] row in Rows($"/proc/{pid}/net/unix"))
        {
            // flags 00010000: accepting connections
            if (row.Length > 7 && row[3] == "00010000" && mine.Contains(row[6]))
            {
                unix.Add(row[7]);
            }
        }

        return (tcp, unix);
    }

    private static IEnumerable<string[]> Rows(string table) =>
        File.ReadLines(table).Skip(1).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries));
}
