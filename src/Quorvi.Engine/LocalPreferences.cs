/*
 * Keeps integer and string settings in memory and mirrors them to one JSON file. The static class
 * holds no state: it forwards to the store of the current engine, so an engine must exist before
 * any call other than compiling against it. The store reads the file on first use, answers lookups
 * from its dictionary, and leaves edits in memory until a save. Saving rewrites the whole file
 * through a temporary one, while a file that fails to parse is renamed and the store starts empty.
 */
using System.Globalization;
using System.Text.Json;

namespace Quorvi.Engine;

/// <summary>
/// Integer and string settings kept in <c>&lt;data folder&gt;/preferences.json</c>. Written
/// atomically on <see cref="Save"/> and on quit; a corrupt file is moved aside and logged.
/// </summary>
public static class LocalPreferences
{
    /// <summary>
    /// Looked up on each call, so after the current engine changes, calls reach the new engine's
    /// store.
    /// </summary>
    private static PreferenceStore Store => GameEngine.Current.Preferences;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.Set(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <summary>
    /// Null is stored as an empty string, so the key then exists; only a delete removes it.
    /// </summary>
    public static void SetString(string key, string value) => Store.Set(key, value ?? "");

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();

    /// <summary>The file the preferences live in.</summary>
    public static string FilePath => Store.Path;
}

/// <summary>
/// Takes no locks around its dictionary and flags, so callers must not use one instance from
/// several threads at once.
/// </summary>
internal sealed class PreferenceStore(string path)
{
    // Values are int or string; an int key read as a string (or back) gives the default.
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private bool loaded;
    private bool changed;

    public string Path { get; } = path;

    public int GetInt(string key, int defaultValue)
    {
        EnsureLoaded();
        // The type test means a key holding the string "5" yields the default here, although
        // HasKey reports true.
        return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        EnsureLoaded();
        return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return values.ContainsKey(key);
    }

    public void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        values[key] = value;
        // Set even when the new value equals the old one.
        changed = true;
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        // Or-assignment keeps an earlier unsaved edit pending when this key turns out to be
        // absent.
        changed |= values.Remove(key);
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        // The count must be taken before Clear, or the deletion would never be marked for saving.
        changed |= values.Count > 0;
        values.Clear();
    }

    public void SaveIfChanged()
    {
        if (changed)
        {
            Save();
        }
    }

    public void Save()
    {
        // Without this, a save before the first read would replace the existing file with an empty
        // object.
        EnsureLoaded();
        string temp = Path + ".tmp";
        try
        {
            Quorvi.Files.OwnerOnly.EnsureFolder(System.IO.Path.GetDirectoryName(Path)!);
            using (var stream = Quorvi.Files.OwnerOnly.OpenFile(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // The writer's scope ends before the disk flush so that its buffered JSON has
                // reached the stream; the stream in turn closes before the move.
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var (key, value) in values)
                    {
                        if (value is int i)
                        {
                            writer.WriteNumber(key, i);
                        }
                        else
                        {
                            writer.WriteString(key, (string)value);
                        }
                    }
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
            // Reached only after the move succeeds, so a failed save stays pending for the next
            // SaveIfChanged.
            changed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to {Path}: {e.Message}");
        }
    }

    private void EnsureLoaded()
    {
        if (loaded)
        {
            return;
        }
        // Set before reading, so a missing or unreadable file is tried once and later calls use
        // the empty dictionary.
        loaded = true;
        if (!File.Exists(Path))
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be read from {Path}: {e.Message}");
            return;
        }
        if (!TryParse(bytes, values, out string? problem))
        {
            // Parsing fills the dictionary as it goes, so entries read before the bad one are
            // dropped here: a file loads whole or not at all.
            values.Clear();
            MoveAside(problem);
        }
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, object> into, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the top level is not an object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    // Numbers outside the int range or with a fraction, such as 2147483648 or 1.5,
                    // fall through to the default case and reject the file.
                    case JsonValueKind.Number when p.Value.TryGetInt32(out int i):
                        // The indexer lets the last of several duplicate names win, where Add
                        // would throw.
                        into[p.Name] = i;
                        break;
                    case JsonValueKind.String:
                        into[p.Name] = p.Value.GetString()!;
                        break;
                    default:
                        problem = $"the value of \"{p.Name}\" is neither an integer nor a string";
                        return false;
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // An escaped lone surrogate is valid JSON syntax but no text.
            problem = e.Message;
            return false;
        }
    }

    private void MoveAside(string? problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string aside = $"{Path}.corrupt-{stamp}";
        // Tries suffixes -1, -2 and so on when the stamped name is taken, so an earlier kept copy
        // is not the move's target.
        for (int n = 1; File.Exists(aside); n++)
        {
            aside = $"{Path}.corrupt-{stamp}-{n}";
        }
        try
        {
            File.Move(Path, aside);
            Log.Error($"Preferences file {Path} is corrupt ({problem}); kept as {aside}, starting with empty preferences.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {Path} is corrupt ({problem}) and could not be moved aside ({e.Message}); starting with empty preferences.");
        }
    }
}
