namespace Quorvi.Server.Security;

/// <summary>One counter of the limits: its key (kind:who), the start of its latest window and what that window used.</summary>
public sealed record RateCount(string Key, DateTime WindowStart, int Used)
{
    public string Kind => Key.Contains(':', StringComparison.Ordinal) ? Key[..Key.IndexOf(':', StringComparison.Ordinal)] : Key;

    /// <summary>The address or account counted; empty for a counter of all devices together.</summary>
    public string Who => Key.Contains(':', StringComparison.Ordinal) ? Key[(Key.IndexOf(':', StringComparison.Ordinal) + 1)..] : "";
}

/// <summary>What the limits' counters hold, for the operators' console.</summary>
public interface IRateLimitReport
{
    /// <summary>Counters whose latest window started at or after <paramref name="since"/>, busiest first, at most <paramref name="max"/>.</summary>
    Task<IReadOnlyList<RateCount>> CountsSinceAsync(DateTime since, int max, CancellationToken cancellationToken);
}

public sealed partial class LocalRateLimitStore : IRateLimitReport
{
    public Task<IReadOnlyList<RateCount>> CountsSinceAsync(DateTime since, int max, CancellationToken cancellationToken)
    {
        var result = new List<RateCount>();
        foreach ((string key, Count count) in counts)
        {
            lock (count)
            {
                if (count.WindowStart >= since.Ticks)
                {
                    result.Add(new RateCount(key, new DateTime(count.WindowStart, DateTimeKind.Utc), count.Used));
                }
            }
        }

        return Task.FromResult<IReadOnlyList<RateCount>>(result.OrderByDescending(c => c.Used).ThenBy(c => c.Key, StringComparer.Ordinal).Take(max).ToArray());
    }
}
