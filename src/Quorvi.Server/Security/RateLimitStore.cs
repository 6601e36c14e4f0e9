using System.Collections.Concurrent;

namespace Quorvi.Server.Security;

/// <summary>
/// Where fixed-window rate counts live. Every server process behind one balancer must use the
/// same store, or N servers give N times the budget: on PostgreSQL that is the database; a server
/// on SQLite is a single process and keeps the counts in memory.
/// </summary>
public interface IRateLimitStore
{
    /// <summary>
    /// Takes <paramref name="permits"/> from <paramref name="key"/>'s count in the window that holds
    /// <paramref name="now"/>, if the count stays within <paramref name="limit"/>; a refused attempt takes nothing.
    /// </summary>
    Task<bool> TryTakeAsync(string key, int permits, int limit, TimeSpan window, DateTime now, CancellationToken cancellationToken);
}

/// <summary>Counts in this process only: for a single server.</summary>
public sealed partial class LocalRateLimitStore : IRateLimitStore
{
    private const int PruneAbove = 100_000;

    private readonly ConcurrentDictionary<string, Count> counts = new(StringComparer.Ordinal);

    public Task<bool> TryTakeAsync(string key, int permits, int limit, TimeSpan window, DateTime now, CancellationToken cancellationToken)
    {
        long start = WindowStart(now, window);
        Count count = counts.GetOrAdd(key, _ => new Count());
        bool taken;
        lock (count)
        {
            if (count.WindowStart != start)
            {
                (count.WindowStart, count.Used) = (start, 0);
            }

            taken = count.Used + permits <= limit;
            if (taken)
            {
                count.Used += permits;
            }
        }

        if (counts.Count > PruneAbove)
        {
            // Keys of past windows hold nothing; dropping them keeps a flood of addresses from growing the table.
            foreach ((string k, Count c) in counts)
            {
                if (c.WindowStart < start)
                {
                    counts.TryRemove(new KeyValuePair<string, Count>(k, c));
                }
            }
        }

        return Task.FromResult(taken);
    }

    /// <summary>The start of the fixed window holding <paramref name="now"/>, in ticks; the same on every server.</summary>
    public static long WindowStart(DateTime now, TimeSpan window) => now.Ticks - (now.Ticks % window.Ticks);

    private sealed class Count
    {
        public long WindowStart = long.MinValue;
        public int Used;
    }
}
