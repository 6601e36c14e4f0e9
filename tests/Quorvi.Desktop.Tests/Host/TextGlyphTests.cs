/*
 * Gathers the texts of both tables and the catalogue names into one string, then checks its
 * letters against the installed font and against the first glyph atlas. A new text with an unusual
 * letter fails here.
 */
using System.Globalization;
using System.Text;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Engine.Raylib;

namespace Quorvi.Desktop.Tests.Host;

/// <summary>Every letter the app can show, in any language and in capitals, is drawn from the font.</summary>
public sealed class TextGlyphTests
{
    private static string EveryText()
    {
        var all = new StringBuilder();
        foreach (var table in new[] { ScannerTexts.Table, AlbumTexts.Table })
        {
            foreach (var culture in new[] { CultureInfo.InvariantCulture, CultureInfo.GetCultureInfo("tr"), CultureInfo.GetCultureInfo("en") })
            {
                foreach (var text in table.Read(culture).Values)
                {
                    // Capitals depend on the language: "i" becomes "İ" in Turkish but "I" in
                    // English, so both forms are added.
                    all.Append(text);
                    all.Append(Languages.TurkishCulture.TextInfo.ToUpper(text));
                    all.Append(Languages.EnglishCulture.TextInfo.ToUpper(text));
                }
            }
        }
        foreach (var entry in Catalogue.Entries) all.Append(entry.Name);
        return all.ToString();
    }

    [Fact]
    public void Every_letter_of_both_languages_has_a_glyph_in_the_font_and_is_in_the_first_atlas()
    {
        string texts = EveryText();
        // Guards against an empty or wrongly read table, with which the checks below would pass
        // without testing anything.
        Assert.Contains('İ', texts);
        Assert.Contains('ı', texts);
        var (path, data, info) = FontLocator.Find();
        // Runes keep a surrogate pair together as one letter. Control characters and white space
        // are skipped, as they need no glyph.
        var missing = texts.EnumerateRunes().Where(r => r.Value >= 0x20 && !Rune.IsWhiteSpace(r) && !info.HasGlyph(r.Value)).Distinct().ToList();
        Assert.True(missing.Count == 0, $"{path} has no glyph for {string.Concat(missing)}");

        // Nothing a text shows makes the atlas grow: each is drawn from the first one built.
        using var cache = new FontCache(path, data, info);
        // Include returns false when the atlas already holds every letter. The message lists only
        // letters above U+017F, the end of Latin Extended-A.
        Assert.False(cache.Include(texts), "letters outside the first atlas: " + string.Concat(texts.EnumerateRunes().Where(r => r.Value > 0x17F).Distinct()));
    }
}
