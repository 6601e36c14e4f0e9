namespace Quorvi.Cloud.Operators;

/// <summary>Which page of an operators' list: <see cref="Limit"/> entries from <see cref="Offset"/>.</summary>
public sealed record PageRequest
{
    public const int DefaultLimit = 100;

    /// <summary>The most one page holds: a list of all codes at once ran to megabytes.</summary>
    public const int MaxLimit = 1000;

    public PageRequest(int offset = 0, int limit = DefaultLimit)
    {
        if (limit is < 1 or > MaxLimit)
        {
            throw new CloudException(ErrorKind.InvalidArgument, $"A page holds between 1 and {MaxLimit} entries.");
        }

        if (offset < 0)
        {
            throw new CloudException(ErrorKind.InvalidArgument, "A page cannot start before the first entry.");
        }

        Offset = offset;
        Limit = limit;
    }

    public int Offset { get; }

    public int Limit { get; }

    /// <summary>From the query's optional values (the defaults where they are missing).</summary>
    public static PageRequest From(int? offset, int? limit) => new(offset ?? 0, limit ?? DefaultLimit);
}

/// <summary>A page of an operators' list; <see cref="Next"/> is where the next page starts, null after the last.</summary>
public sealed record OperatorPage<T>(IReadOnlyList<T> Items, int? Next);

public static class OperatorPage
{
    /// <summary>Walks every page of a list in turn.</summary>
    public static async Task<IReadOnlyList<T>> AllAsync<T>(Func<PageRequest, Task<OperatorPage<T>>> page)
    {
        ArgumentNullException.ThrowIfNull(page);
        var all = new List<T>();
        int? next = 0;
        while (next is int offset)
        {
            OperatorPage<T> one = await page(new PageRequest(offset, PageRequest.MaxLimit)).ConfigureAwait(false);
            all.AddRange(one.Items);
            next = one.Next;
        }

        return all;
    }
}
