/*
 * Checks the text tables of the scanner and album sides for completeness, use and wording.
 * Theories receive a side by name, and SideType and TableOf turn that name into the class and its
 * table. Reflection over the class gives the declared keys, which are compared with the shipped
 * texts, the translation files and the source code of the showing projects. The remaining tests
 * pin exact wording, first with no language chosen and then in the capitals of each language.
 */
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Quorvi.App.Texts;

namespace Quorvi.App.Tests.Texts;

/// <summary>The two sides' tables against their resource files and the code that shows them.</summary>
public sealed partial class TextTableTests
{
    private static readonly string[] ShowingProjects = ["Quorvi.App", "Quorvi.Desktop"];

    public static TheoryData<string> Sides => new() { nameof(ScannerTexts), nameof(AlbumTexts) };

    /// <summary>
    /// Any name other than ScannerTexts means the album side, here and in TableOf. The two must
    /// agree, or one side's keys would be compared with the other's table.
    /// </summary>
    private static Type SideType(string side) => side == nameof(ScannerTexts) ? typeof(ScannerTexts) : typeof(AlbumTexts);

    private static TextTable TableOf(string side) => side == nameof(ScannerTexts) ? ScannerTexts.Table : AlbumTexts.Table;

    /// <summary>The keys a side declares: every public text of its class.</summary>
    internal static SortedSet<string> Keys(Type side) =>
        new(side.GetMembers(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m is PropertyInfo { PropertyType: var t } && t == typeof(string) || m is MethodInfo { IsSpecialName: false, ReturnType: var r } && r == typeof(string))
            .Select(m => m.Name), StringComparer.Ordinal);

    // The side's own language needs no file of its own; the other one must translate everything.
    private static CultureInfo TranslationOf(TextTable table) =>
        table.HomeLanguage == TextLanguage.Turkish ? CultureInfo.GetCultureInfo("en") : CultureInfo.GetCultureInfo("tr");

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds the solution file, so the result
    /// does not depend on the working directory. Throws once there is no parent left.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvi.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("The repository is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Matches plain numbered placeholders such as {0}; one with a format, such as {0:N0}, is not
    /// matched.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// A set, so order and repeats do not matter: "{1} of {0}, {1}" gives {0} and {1}. A
    /// translation may therefore rearrange its values.
    /// </summary>
    private static SortedSet<string> Placeholders(string text) => new(Placeholder().Matches(text).Select(m => m.Value), StringComparer.Ordinal);

    [Theory]
    [MemberData(nameof(Sides))]
    public void Every_key_has_its_shipped_text_and_a_translation_and_no_file_holds_a_key_the_table_lacks(string side)
    {
        var table = TableOf(side);
        var keys = Keys(SideType(side));
        Assert.NotEmpty(keys);
        // Equality works both ways: a declared text without a shipped entry fails, and so does a
        // shipped entry that no member declares.
        Assert.Equal(keys, new SortedSet<string>(table.Shipped.Keys, StringComparer.Ordinal));

        var translation = table.Read(TranslationOf(table));
        Assert.Equal(keys, new SortedSet<string>(translation.Keys, StringComparer.Ordinal));
        // A side's own language may mend a shipped text (casing), never add one.
        var home = table.Read(CultureInfo.GetCultureInfo(table.HomeLanguage == TextLanguage.Turkish ? "tr" : "en"));
        Assert.Empty(home.Keys.Except(keys));

        foreach (var (key, shipped) in table.Shipped)
        {
            Assert.False(string.IsNullOrWhiteSpace(shipped), key);
            foreach (var other in new[] { translation, home })
            {
                // The home file may leave keys out, so a gap there is skipped. The translation was
                // shown above to have them all.
                if (!other.TryGetValue(key, out var text)) continue;
                Assert.False(string.IsNullOrWhiteSpace(text), key);
                Assert.True(Placeholders(shipped).SetEquals(Placeholders(text)), $"{key}: \"{text}\" fills in other values than \"{shipped}\"");
            }
        }
    }

    /// <summary>
    /// Searches the sources as plain text for the side and key, such as ScannerTexts.NameRequired.
    /// A mention inside nameof or a comment counts as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sides))]
    public void Every_key_is_shown_somewhere_in_the_app(string side)
    {
        // The app's screens and the desktop's own share sheet show them.
        var src = Path.Combine(RepositoryRoot(), "src");
        var tables = Path.Combine(src, "Quorvi.App", "texts");
        // The tables' own folder is left out so that a text does not count as shown merely because
        // the tables mention it; build output under obj is skipped too.
        var code = string.Join("\n", ShowingProjects.SelectMany(p => Directory.EnumerateFiles(Path.Combine(src, p), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.StartsWith(tables, StringComparison.Ordinal) && !f.Contains("/obj/", StringComparison.Ordinal))
            .Select(File.ReadAllText));
        // The word boundaries keep a longer key from vouching for a shorter one:
        // ScannerTexts.NameRequired is no use of a key called Name.
        var unused = Keys(SideType(side)).Where(k => !Regex.IsMatch(code, @"\b" + side + @"\." + k + @"\b")).ToList();
        Assert.True(unused.Count == 0, "Keys nothing shows: " + string.Join(", ", unused));
    }

    [Fact]
    public void Without_a_language_chosen_the_shipped_texts_come_out_exactly()
    {
        // The expectations below hold only while no language is chosen, so this is checked first.
        Assert.Equal(TextLanguage.AsShipped, Languages.Current);
        Assert.Equal("Karakter bulundu!", ScannerTexts.CharacterFound);
        Assert.Equal("Karakter zaten koleksiyonda!", ScannerTexts.AlreadyCollected);
        // The shipped capitals have a plain I, unlike the İ that choosing Turkish gives.
        Assert.Equal("KOLEKSIYON: 5/21", ScannerTexts.Progress(5, 21));
        Assert.Equal("KOLEKSIYONUNA \"Luma Lark\" EKLEDIN!", ScannerTexts.Congratulation("Luma Lark"));
        Assert.Equal("İsim gereklidir.", ScannerTexts.NameRequired);
        Assert.Equal("YOU'VE WON THE PRIZE!", AlbumTexts.PrizeWon);
        Assert.Equal("3 MORE TO WIN YOUR PRIZE!", AlbumTexts.PrizeReminder(3));
        Assert.Equal("Congratulations! Your prize is on its way.\n\nWould you like to reset your collection and start over?", AlbumTexts.ResetQuestion);
    }

    /// <summary>
    /// Each row holds the language, then the progress, congratulation, prize and overview texts
    /// expected in it.
    /// </summary>
    public static TheoryData<TextLanguage, string, string, string, string> Capitals => new()
    {
        // Turkish capitals keep the dot: i → İ, and ı → I.
        { TextLanguage.Turkish, "KOLEKSİYON: 5/21", "KOLEKSİYONUNA \"Kiki Comet\" EKLEDİN!", "ÖDÜLÜ KAZANDIN!", "KOLEKSİYONUM" },
        { TextLanguage.English, "COLLECTION: 5/21", "YOU ADDED \"Kiki Comet\" TO YOUR COLLECTION!", "YOU'VE WON THE PRIZE!", "MY COLLECTION" },
    };

    [Theory]
    [MemberData(nameof(Capitals))]
    public void Texts_in_capitals_follow_the_casing_of_their_language_and_leave_names_as_they_are(TextLanguage language, string progress, string congratulation, string won, string overview)
    {
        // Get puts the template into capitals first and the values go in afterwards, which is why
        // "Kiki Comet" keeps its small letters in the next check.
        Assert.Equal(progress, string.Format(CultureInfo.InvariantCulture, ScannerTexts.Table.Get(nameof(ScannerTexts.Progress), language, upper: true), 5, 21));
        Assert.Equal(congratulation, string.Format(CultureInfo.InvariantCulture, ScannerTexts.Table.Get(nameof(ScannerTexts.Congratulation), language, upper: true), "Kiki Comet"));
        Assert.Equal(won, AlbumTexts.Table.Get(nameof(AlbumTexts.PrizeWon), language, upper: true));
        Assert.Equal(overview, AlbumTexts.Table.Get(nameof(AlbumTexts.OverviewTitle), language, upper: true));
    }
}
