using System.Globalization;
using Quorvi.Engine;

namespace Quorvi.App.Texts;

/// <summary>
/// The language of the app's texts. As shipped, the scanner side speaks Turkish and the album
/// side English; the other two choices put every text in one language.
/// </summary>
public enum TextLanguage
{
    AsShipped = 0,
    Turkish = 1,
    English = 2,
}

/// <summary>The chosen language, kept in the local preferences like every other setting.</summary>
public static class Languages
{
    public const string PREFERENCE = "Language";

    public static readonly CultureInfo TurkishCulture = CultureInfo.GetCultureInfo("tr-TR");
    public static readonly CultureInfo EnglishCulture = CultureInfo.GetCultureInfo("en-GB");

    /// <summary>The setting of the running app; as shipped without an engine or with an unknown value.</summary>
    public static TextLanguage Current
    {
        get
        {
            if (!GameEngine.IsRunning) return TextLanguage.AsShipped;
            var value = (TextLanguage)LocalPreferences.GetInt(PREFERENCE);
            return Enum.IsDefined(value) ? value : TextLanguage.AsShipped;
        }
    }

    /// <summary>Stores the choice and saves the preferences at once (a language change reloads the screen).</summary>
    public static void Choose(TextLanguage language)
    {
        LocalPreferences.SetInt(PREFERENCE, (int)language);
        LocalPreferences.Save();
    }

    /// <summary>The choice after this one, as the settings' button steps through them.</summary>
    public static TextLanguage Next(TextLanguage language) => language switch
    {
        TextLanguage.AsShipped => TextLanguage.Turkish,
        TextLanguage.Turkish => TextLanguage.English,
        _ => TextLanguage.AsShipped,
    };

    /// <summary>The culture a side's texts are read, cased and formatted in; invariant for the shipped texts.</summary>
    internal static CultureInfo CultureOf(TextLanguage language) => language switch
    {
        TextLanguage.Turkish => TurkishCulture,
        TextLanguage.English => EnglishCulture,
        _ => CultureInfo.InvariantCulture,
    };
}
