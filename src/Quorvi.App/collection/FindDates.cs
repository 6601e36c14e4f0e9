using System.Globalization;
using System.Text.Json;
using Quorvi.Engine;

namespace Quorvi.App.Collection;

/// <summary>
/// When each character was found on this device. Kept in a file of their own in the data folder
/// ("finds.json", written whole through a temporary file), not among the preferences: the user
/// document holds exactly its six fields, and a damaged preferences file must not take the dates
/// with it. Dates an older version kept in the preferences are taken over on first use.
/// </summary>
public static class FindDates
{
    public const string FILE_NAME = "finds.json";

    /// <summary>Followed by the character id: where older versions kept a date, in the preferences.</summary>
    public const string KEY_PREFIX = "FindDate";

    private const string FORMAT = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    private static readonly object Gate = new();

    /// <summary>The file the dates of this data folder are kept in.</summary>
    public static string FilePath => Path.Combine(Application.DataFolder, FILE_NAME);

    public static void Record(string characterId, DateTime utc)
    {
        lock (Gate)
        {
            Load()[characterId] = utc.ToUniversalTime();
            Store();
        }
    }

    /// <summary>The stored date, or null when none is kept (found before dates were kept).</summary>
    public static DateTime? Get(string characterId)
    {
        lock (Gate)
        {
            return Load().TryGetValue(characterId, out var date) ? date : null;
        }
    }

    /// <summary>The dates kept for the given ids.</summary>
    public static Dictionary<string, DateTime> For(IEnumerable<string> characterIds)
    {
        lock (Gate)
        {
            var kept = Load();
            var found = new Dictionary<string, DateTime>(StringComparer.Ordinal);
            foreach (string id in characterIds)
            {
                if (kept.TryGetValue(id, out var date))
                {
                    found[id] = date;
                }
            }

            return found;
        }
    }

    /// <summary>Makes the kept dates of these ids exactly the given ones (others of the ids are forgotten).</summary>
    public static void Replace(IEnumerable<string> characterIds, IReadOnlyDictionary<string, DateTime> given)
    {
        lock (Gate)
        {
            var kept = Load();
            foreach (string id in characterIds)
            {
                if (given.TryGetValue(id, out var date))
                {
                    kept[id] = date.ToUniversalTime();
                }
                else
                {
                    kept.Remove(id);
                }
            }

            Store();
        }
    }

    internal static string Format(DateTime utc) => utc.ToUniversalTime().ToString(FORMAT, CultureInfo.InvariantCulture);

    internal static DateTime? Parse(string? text) =>
        DateTime.TryParseExact(text, FORMAT, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date) ? date : null;

    // Read once per run of the engine (several run one after another or side by side in tests, each its own launch).
    private static Dictionary<string, DateTime> Load()
    {
        string path = FilePath;
        Kept kept = GameEngine.Current.Own<Kept>();
        Dictionary<string, DateTime> dates = kept.Dates;
        if (kept.Loaded)
        {
            return dates;
        }

        kept.Loaded = true;
        if (File.Exists(path))
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(path));
                foreach (var property in document.RootElement.EnumerateObject())
                {
                    if (property.Value.ValueKind == JsonValueKind.String && Parse(property.Value.GetString()) is { } date)
                    {
                        dates[property.Name] = date;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
            {
                Log.Error($"Find dates file {path} cannot be read ({e.Message}); the dates are shown as unknown.");
            }

            return dates;
        }

        // Dates an older version kept in the preferences move here once.
        foreach (var entry in Quorvi.Catalog.Catalogue.Entries)
        {
            if (Parse(LocalPreferences.GetString(KEY_PREFIX + entry.Id)) is { } date)
            {
                dates[entry.Id] = date;
            }
        }

        if (dates.Count > 0)
        {
            Store();
        }

        return dates;
    }

    private static void Store()
    {
        string path = FilePath;
        Dictionary<string, DateTime> dates = GameEngine.Current.Own<Kept>().Dates;
        string temp = path + ".tmp";
        try
        {
            Quorvi.Files.OwnerOnly.EnsureFolder(Path.GetDirectoryName(path)!);
            using (var stream = Quorvi.Files.OwnerOnly.OpenFile(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var (id, date) in dates.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                    {
                        writer.WriteString(id, Format(date));
                    }

                    writer.WriteEndObject();
                }

                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Find dates could not be saved to {path}: {e.Message}");
        }
    }

    /// <summary>The dates of one engine's data folder, read on first use.</summary>
    private sealed class Kept
    {
        public bool Loaded { get; set; }

        public Dictionary<string, DateTime> Dates { get; } = new(StringComparer.Ordinal);
    }
}
