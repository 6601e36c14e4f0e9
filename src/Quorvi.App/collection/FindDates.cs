using System.Globalization;
using Quorvi.Engine;

namespace Quorvi.App.Collection;

/// <summary>
/// When each character was found on this device, kept in the local preferences (the user
/// document holds exactly its six fields, so the dates live beside it, not in it).
/// </summary>
public static class FindDates
{
    /// <summary>Followed by the character id; the value is a UTC time, ISO 8601 with seven fraction digits.</summary>
    public const string KEY_PREFIX = "FindDate";

    private const string FORMAT = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    public static void Record(string characterId, DateTime utc) =>
        LocalPreferences.SetString(KEY_PREFIX + characterId, utc.ToUniversalTime().ToString(FORMAT, CultureInfo.InvariantCulture));

    /// <summary>The stored date, or null when none is kept (found before dates were kept) or it is unreadable.</summary>
    public static DateTime? Get(string characterId)
    {
        string text = LocalPreferences.GetString(KEY_PREFIX + characterId);
        return DateTime.TryParseExact(text, FORMAT, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date) ? date : null;
    }

    /// <summary>The dates kept for the given ids.</summary>
    public static Dictionary<string, DateTime> For(IEnumerable<string> characterIds)
    {
        var dates = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        foreach (string id in characterIds)
        {
            if (Get(id) is { } date)
            {
                dates[id] = date;
            }
        }

        return dates;
    }

    /// <summary>Makes the kept dates of these ids exactly the given ones (others of the ids are forgotten).</summary>
    public static void Replace(IEnumerable<string> characterIds, IReadOnlyDictionary<string, DateTime> dates)
    {
        foreach (string id in characterIds)
        {
            if (dates.TryGetValue(id, out var date))
            {
                Record(id, date);
            }
            else
            {
                LocalPreferences.DeleteKey(KEY_PREFIX + id);
            }
        }
    }
}
