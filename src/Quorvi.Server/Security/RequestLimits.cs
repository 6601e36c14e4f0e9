using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Quorvi.Cloud;

namespace Quorvi.Server.Security;

/// <summary>A rate limit's refusal; <see cref="RetryAfter"/> is how long until the budget returns (sent as Retry-After).</summary>
public sealed class LimitReachedException(TimeSpan retryAfter)
    : CloudException(ErrorKind.ResourceExhausted, "Too many attempts; wait a minute and try again.")
{
    public TimeSpan RetryAfter { get; } = retryAfter;
}

/// <summary>
/// Fixed-window limits on sign-in, joker reads and operator calls, so codes, passwords and the
/// operator key cannot be guessed at speed. Sign-in is counted per (account, address) and per
/// address: wrong passwords sent from one address use up that address's attempts, not those of the
/// device signing in from its own. The counts live in <see cref="IRateLimitStore"/>, shared by all servers.
/// </summary>
public sealed class RequestLimits(IRateLimitStore store, IOptions<LimitsOptions> options, TimeProvider clock)
{
    private readonly LimitsOptions o = options.Value;

    public async Task SignInAsync(HttpContext context, string email)
    {
        string address = Address(context);
        await TakeAsync("signin-account:" + address + "/" + email.Trim().ToLowerInvariant(), o.SignInPerAccount, 1, context.RequestAborted);
        await TakeAsync("signin-address:" + address, o.SignInPerAddress, 1, context.RequestAborted);
    }

    public async Task JokerReadAsync(HttpContext context, Caller caller, int codes = 1)
    {
        // The account first: an account over its own limit does not use up its address's budget.
        await TakeAsync("joker-account:" + caller.UserId, o.JokerReadsPerAccount, codes, context.RequestAborted);
        await TakeAsync("joker-address:" + Address(context), o.JokerReadsPerAddress, codes, context.RequestAborted);
    }

    public async Task TransferCodeAsync(HttpContext context, Caller caller)
    {
        await TakeAsync("transfer-code-account:" + caller.UserId, o.TransferCodesPerAccount, 1, context.RequestAborted);
        await TakeAsync("transfer-code-address:" + Address(context), o.TransferCodesPerAddress, 1, context.RequestAborted);
    }

    /// <summary>
    /// A redeem is a guess at a code: it takes a joker-read permit of its account and address,
    /// then one of the budget all devices share; <paramref name="overallReached"/> hears of a refusal of that one.
    /// </summary>
    public async Task TransferRedeemAsync(HttpContext context, Caller caller, Func<int, Task> overallReached)
    {
        await JokerReadAsync(context, caller);
        try
        {
            await TakeAsync("transfer-redeem-overall", o.TransferRedeemsOverall, 1, context.RequestAborted);
        }
        catch (LimitReachedException)
        {
            await overallReached(o.TransferRedeemsOverall);
            throw;
        }
    }

    /// <summary>Every operator call counts, with the right key or not: a wrong key must not be retried at speed.</summary>
    public Task OperatorCallAsync(HttpContext context) =>
        TakeAsync("operator-address:" + Address(context), o.OperatorCallsPerAddress, 1, context.RequestAborted);

    private async Task TakeAsync(string key, int limit, int permits, CancellationToken cancellationToken)
    {
        // Permits above a whole window's budget can never be granted.
        DateTime now = clock.GetUtcNow().UtcDateTime;
        if (permits > limit || !await store.TryTakeAsync(Bounded(key), permits, limit, o.Window, now, cancellationToken))
        {
            // Windows are fixed: the budget comes back when this one ends.
            var ends = new DateTime(LocalRateLimitStore.WindowStart(now, o.Window), DateTimeKind.Utc) + o.Window;
            throw new LimitReachedException(ends - now);
        }
    }

    /// <summary>Long keys (an e-mail is the caller's text) are kept by their hash, so a key's size is bounded.</summary>
    private static string Bounded(string key) =>
        key.Length <= 160 ? key : key[..key.IndexOf(':')] + ":#" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    /// <summary>The peer's address; the forwarded-headers step has put the client's there when the peer is a known proxy.</summary>
    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
