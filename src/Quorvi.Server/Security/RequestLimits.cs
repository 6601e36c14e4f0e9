using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;
using Quorvi.Cloud;

namespace Quorvi.Server.Security;

/// <summary>
/// Fixed-window limits per address and per account on sign-in and on joker reads, so codes
/// and passwords cannot be guessed at speed. One process keeps its own counts.
/// </summary>
public sealed class RequestLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> limiter;

    public RequestLimits(IOptions<LimitsOptions> options)
    {
        LimitsOptions o = options.Value;
        limiter = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, k => new FixedWindowRateLimiterOptions
        {
            PermitLimit = k[..k.IndexOf(':')] switch
            {
                "signin-address" => o.SignInPerAddress,
                "signin-account" => o.SignInPerAccount,
                "joker-address" => o.JokerReadsPerAddress,
                _ => o.JokerReadsPerAccount,
            },
            Window = o.Window,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    public void SignIn(HttpContext context, string email)
    {
        Take("signin-account:" + email.Trim().ToLowerInvariant());
        Take("signin-address:" + Address(context));
    }

    public void JokerRead(HttpContext context, Caller caller, int codes = 1)
    {
        // The account first: an account over its own limit does not use up its address's budget.
        Take("joker-account:" + caller.UserId, codes);
        Take("joker-address:" + Address(context), codes);
    }

    public void Dispose() => limiter.Dispose();

    private void Take(string key, int permits = 1)
    {
        RateLimitLease lease;
        try
        {
            lease = limiter.AttemptAcquire(key, permits);
        }
        catch (ArgumentOutOfRangeException)
        {
            // More permits than a whole window holds.
            throw new CloudException(ErrorKind.ResourceExhausted, "Too many attempts; wait a minute and try again.");
        }

        using (lease)
        {
            if (!lease.IsAcquired)
            {
                throw new CloudException(ErrorKind.ResourceExhausted, "Too many attempts; wait a minute and try again.");
            }
        }
    }

    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
