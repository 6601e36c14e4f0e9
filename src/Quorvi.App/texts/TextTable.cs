using System.Globalization;
using System.Resources;
using System.Runtime.CompilerServices;

namespace Quorvi.App.Texts;

/// <summary>
/// Reads one side's texts from its resources: the neutral file holds the shipped texts exactly,
/// a culture's file the translations. A text marked upper is written in ordinary case in a
/// translation and shown in capitals by that language's own rules (Turkish i → İ, ı → I).
/// </summary>
public sealed class TextTable
{
    private readonly ResourceManager resources;

    internal TextTable(Type table, TextLanguage homeLanguage)
    {
        resources = new ResourceManager(table.FullName!, table.Assembly);
        HomeLanguage = homeLanguage;
    }

    /// <summary>The language the shipped texts of this side are in.</summary>
    public TextLanguage HomeLanguage { get; }

    /// <summary>Every key of this side with its shipped text.</summary>
    public IReadOnlyDictionary<string, string> Shipped => Read(CultureInfo.InvariantCulture);

    /// <summary>The keys a culture's own file holds (without falling back to the shipped texts).</summary>
    public IReadOnlyDictionary<string, string> Read(CultureInfo culture)
    {
        var set = resources.GetResourceSet(culture, createIfNotExists: true, tryParents: false);
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        if (set == null) return found;
        foreach (System.Collections.DictionaryEntry entry in set)
        {
            found[(string)entry.Key] = (string)entry.Value!;
        }
        return found;
    }

    /// <summary>The text of a key in a language, cased as that language does.</summary>
    public string Get(string key, TextLanguage language, bool upper)
    {
        var culture = Languages.CultureOf(language);
        var text = resources.GetString(key, culture) ?? throw new MissingManifestResourceException("No text has the key " + key + ".");
        return upper && language != TextLanguage.AsShipped ? culture.TextInfo.ToUpper(text) : text;
    }

    /// <summary>The culture numbers and dates are written in for the current language.</summary>
    public static CultureInfo Culture => Languages.CultureOf(Languages.Current);

    /// <summary>The text of the calling member's key in the current language.</summary>
    public string Text([CallerMemberName] string key = "") => Get(key, Languages.Current, upper: false);

    /// <summary>As <see cref="Text"/>, in capitals.</summary>
    public string Upper([CallerMemberName] string key = "") => Get(key, Languages.Current, upper: true);

    /// <summary>The calling member's text with its {0}, {1}... filled in, numbers written as the language writes them.</summary>
    public string Format(object[] values, [CallerMemberName] string key = "") => Fill(key, upper: false, values);

    /// <summary>As <see cref="Format"/>, the text in capitals (the values as they are).</summary>
    public string FormatUpper(object[] values, [CallerMemberName] string key = "") => Fill(key, upper: true, values);

    private string Fill(string key, bool upper, object[] values)
    {
        var language = Languages.Current;
        return string.Format(Languages.CultureOf(language), Get(key, language, upper), values);
    }
}
