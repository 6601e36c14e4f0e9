namespace Quorvi.Cloud;

/// <summary>Equality of document values, as list transforms judge "the same element".</summary>
internal static class DocumentValues
{
    /// <summary>
    /// Deep equality: numbers by value (an integer equals the double of the same value, NaN
    /// equals NaN), texts ordinally, lists element by element, maps by their entries in any order.
    /// </summary>
    public static bool Equal(object? a, object? b) => (a, b) switch
    {
        (null, _) => b is null,
        (bool x, bool y) => x == y,
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        (long x, long y) => x == y,
        (long x, double y) => NumbersEqual(x, y),
        (double x, long y) => NumbersEqual(y, x),
        (double x, double y) => x == y || (double.IsNaN(x) && double.IsNaN(y)),
        (DateTime x, DateTime y) => x.ToUniversalTime() == y.ToUniversalTime(),
        (IReadOnlyList<object?> x, IReadOnlyList<object?> y) => ListsEqual(x, y),
        (IReadOnlyDictionary<string, object?> x, IReadOnlyDictionary<string, object?> y) => MapsEqual(x, y),
        _ => false,
    };

    private static bool ListsEqual(IReadOnlyList<object?> x, IReadOnlyList<object?> y)
    {
        if (x.Count != y.Count)
        {
            return false;
        }

        for (int i = 0; i < x.Count; i++)
        {
            if (!Equal(x[i], y[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static bool MapsEqual(IReadOnlyDictionary<string, object?> x, IReadOnlyDictionary<string, object?> y)
    {
        if (x.Count != y.Count)
        {
            return false;
        }

        foreach ((string key, object? value) in x)
        {
            if (!y.TryGetValue(key, out object? other) || !Equal(value, other))
            {
                return false;
            }
        }

        return true;
    }

    // A long and a double are equal only when the double is exactly that integer.
    private static bool NumbersEqual(long x, double y) =>
        y >= -9.2233720368547758E18 && y < 9.2233720368547758E18 && Math.Floor(y) == y && (long)y == x;
}
