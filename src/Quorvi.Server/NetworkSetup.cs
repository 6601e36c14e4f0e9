using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;

namespace Quorvi.Server;

/// <summary>
/// Where the server listens and whose X-Forwarded-For it believes: over TCP only a configured
/// proxy's; on a Unix socket (<see cref="NetworkOptions.UnixSocket"/>) every peer's, since the
/// socket's folder admits the balancer alone and no TCP port is open beside it.
/// </summary>
internal static class NetworkSetup
{
    private const UnixFileMode SocketMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.GroupWrite;

    public static void AddNetwork(this WebApplicationBuilder builder)
    {
        IServiceCollection services = builder.Services;
        services.AddOptions<NetworkOptions>().BindConfiguration(NetworkOptions.Section)
            .Validate(o => o.IsValid(), "Network:KnownProxies must be IP addresses, Network:KnownNetworks CIDR networks and Network:UnixSocket a full path.")
            .ValidateOnStart();
        services.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<NetworkOptions>>((f, network) =>
        {
            // Only the configured proxies; the framework's default trusts loopback, which would let any local peer pick its address.
            TrustNoOne(f);
            foreach (string proxy in network.Value.KnownProxies)
            {
                f.KnownProxies.Add(IPAddress.Parse(proxy));
            }

            foreach (string net in network.Value.KnownNetworks)
            {
                f.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(net));
            }
        });

        string? socket = builder.Configuration[$"{NetworkOptions.Section}:{nameof(NetworkOptions.UnixSocket)}"];
        if (!string.IsNullOrEmpty(socket) && Path.IsPathFullyQualified(socket))
        {
            // The socket alone: the default and configured TCP addresses are dropped, not added beside it.
            builder.WebHost.UseSetting(WebHostDefaults.ServerUrlsKey, "");
            builder.WebHost.ConfigureKestrel(k =>
            {
                RemoveStale(socket);
                k.ListenUnixSocket(socket);
            });
        }
    }

    public static void UseNetwork(this WebApplication app)
    {
        NetworkOptions network = app.Services.GetRequiredService<IOptions<NetworkOptions>>().Value;
        if (!string.IsNullOrEmpty(network.UnixSocket))
        {
            string socket = network.UnixSocket;
            // Group access whatever the umask, so a balancer in the folder's group can connect; the folder keeps others out.
            app.Lifetime.ApplicationStarted.Register(() => OpenToGroup(socket));
            var fromBalancer = new ForwardedHeadersOptions();
            // Empty lists: the peer is trusted, which is right here (and only here); one entry, the balancer's own last one.
            TrustNoOne(fromBalancer);
            app.UseWhen(c => c.Connection.RemoteIpAddress is null, b => b.UseForwardedHeaders(fromBalancer));
        }

        if (network.KnownProxies.Count + network.KnownNetworks.Count > 0)
        {
            // Never without a proxy list: the middleware trusts every peer when both lists are empty.
            app.UseWhen(c => c.Connection.RemoteIpAddress is not null, b => b.UseForwardedHeaders());
        }
    }

    private static void OpenToGroup(string socket)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(socket, SocketMode);
        }
    }

    private static void TrustNoOne(ForwardedHeadersOptions f)
    {
        f.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
        f.KnownProxies.Clear();
        f.KnownIPNetworks.Clear();
#pragma warning disable ASPDEPR005 // the older list is still consulted, so it must be emptied too
        f.KnownNetworks.Clear();
#pragma warning restore ASPDEPR005
    }

    /// <summary>A socket file left by a server that was killed is removed; one that still answers is left, and the bind then fails.</summary>
    private static void RemoveStale(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(path));
        }
        catch (SocketException)
        {
            File.Delete(path);
        }
    }
}
