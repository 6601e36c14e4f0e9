/*
 * Drives the running app through a ScannerRig to check that the chosen language reaches what the
 * user sees and hears. The first class presses the settings' language button and reads the rebuilt
 * dashboard, then the scanner. The second walks six screens, gathers their texts and looks for
 * leftovers of the other language, then checks the language code handed to speech. The choice
 * lives in LocalPreferences under Languages.PREFERENCE; tests that do not press the button write
 * it there before starting the app, so that the screens come up in that language.
 */
using Quorvi.App.Album;
using Quorvi.App.Scanning;
using Quorvi.App.Tests.Scanning;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Texts;

/// <summary>The settings' language button in the running app.</summary>
public sealed class LanguageSettingTests
{
    /// <summary>
    /// Inactive children count too, so a hidden label below the named object is still read. A
    /// missing object or label fails the test with a NullReferenceException.
    /// </summary>
    private static string Shown(string objectName) => GameObject.Find(objectName)!.GetComponentInChildren<Text>(includeInactive: true)!.Content;

    /// <summary>
    /// Looked up afresh on each call, because a language change replaces the panel; null while
    /// there is no Collection Corner. A closed panel is found as well, so callers must ask IsOpen.
    /// </summary>
    private static SettingsPanel? Settings() => GameObject.Find("Collection Corner")?.GetComponentInChildren<SettingsPanel>(includeInactive: true);

    /// <summary>
    /// Searches breadth-first: the queue hands out transforms level by level, so a title two levels
    /// down is met before one three levels down. The root's own name is not looked at, and a tree
    /// without a title throws rather than giving an empty text.
    /// </summary>
    private static string TitleOf(GameObject root)
    {
        // The nearest "Title" below the panel: a layout part may hold it, a nested panel has its own further down.
        var queue = new Queue<Transform>([root.Transform]);
        while (queue.TryDequeue(out var t))
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                if (child.GameObject.Name == "Title") return child.GameObject.GetComponent<Text>()!.Content;
                queue.Enqueue(child);
            }
        }
        throw new InvalidOperationException(root.Name + " has no title");
    }

    /// <summary>
    /// Presses the language button once, which moves on one step: as shipped, Turkish, English,
    /// then as shipped again. Callers have the settings open first, and get control back when the
    /// new dashboard is ready.
    /// </summary>
    private static void Choose(ScannerRig rig)
    {
        // The old panel is already open, so without comparing against it the wait below could end
        // at once, before the rebuild had happened.
        var before = Settings();
        rig.Click(GameObject.Find("Language Button")!.GetComponent<Button>()!);
        Assert.True(rig.StepUntil(() => Settings() is { } now && now != before && now.IsOpen && GameObject.Find("LoadingScreen") == null),
            "the dashboard did not come back with the settings open");
    }

    [Fact]
    public void Each_choice_is_kept_and_rebuilds_the_dashboard_in_its_language_with_the_settings_open()
    {
        using var rig = new ScannerRig();
        rig.StartApp(AppScreen.AlbumDashboard);
        rig.Click(GameObject.Find("Settings Button")!.GetComponent<Button>()!);
        Assert.True(Settings()!.IsOpen);
        Assert.Equal(AlbumTexts.Table.Shipped[nameof(AlbumTexts.LanguageAsShipped)], Shown("Language Button"));

        Choose(rig);
        Assert.Equal(TextLanguage.Turkish, (TextLanguage)LocalPreferences.GetInt(Languages.PREFERENCE));
        Assert.Equal("Dil: Türkçe", Shown("Language Button"));
        Assert.Equal("AYARLAR", TitleOf(Settings()!.GameObject));
        // The scan button is written in capitals, so the expected text is asked for with upper:
        // true and gets Turkish casing.
        Assert.Equal(AlbumTexts.Table.Get(nameof(AlbumTexts.ScanButton), TextLanguage.Turkish, upper: true), Shown("Scan Button"));
        // The loading overlay, built once at start, speaks the new language too.
        var overlayHint = AppManager.Instance!.loadingScreen!.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.GameObject.Name == "Hint");
        Assert.Equal(AlbumTexts.Table.Get(nameof(AlbumTexts.Loading), TextLanguage.Turkish, upper: false), overlayHint.Content);

        Choose(rig);
        Assert.Equal(TextLanguage.English, (TextLanguage)LocalPreferences.GetInt(Languages.PREFERENCE));
        Assert.Equal("Language: English", Shown("Language Button"));
        // The album side's shipped texts are English, so choosing English gives the same title as
        // choosing nothing.
        Assert.Equal(AlbumTexts.Table.Shipped[nameof(AlbumTexts.SettingsTitle)], TitleOf(Settings()!.GameObject));
        // The scanner side speaks English too now.
        rig.NavigateAndWait(AppScreen.QRScanner);
        Assert.Equal(ScannerTexts.Table.Get(nameof(ScannerTexts.ScannerTitle), TextLanguage.English, upper: false), TitleOf(GameObject.FindObjectOfType<QRScannerController>()!.GameObject));
        Assert.Equal(ScannerTexts.Table.Get(nameof(ScannerTexts.Scanning), TextLanguage.English, upper: false), GameObject.FindObjectOfType<QRScannerController>()!.statusText!.Content);

        rig.NavigateAndWait(AppScreen.AlbumDashboard);
        rig.Click(GameObject.Find("Settings Button")!.GetComponent<Button>()!);
        // Finding the panel proves nothing, since inactive ones are found too; IsOpen shows that
        // the click worked.
        Assert.True(Settings()!.IsOpen);
        Choose(rig);
        // The third press wraps round from English to no choice at all.
        Assert.Equal(TextLanguage.AsShipped, Languages.Current);
        Assert.Equal(AlbumTexts.Table.Shipped[nameof(AlbumTexts.LanguageAsShipped)], Shown("Language Button"));
    }

    [Fact]
    public void In_Turkish_the_character_added_screen_writes_its_capitals_with_the_dotted_I()
    {
        using var rig = new ScannerRig();
        LocalPreferences.SetInt(Languages.PREFERENCE, (int)TextLanguage.Turkish);
        rig.Open();
        Assert.Equal(ScannerTexts.Table.Shipped[nameof(ScannerTexts.Scanning)], rig.Status);
        rig.Show("LJC8P4");
        // The screen may exist before its progress text is filled in. A missing screen or label
        // makes the comparison false, so the wait simply goes on.
        Assert.True(rig.StepUntil(() => GameObject.FindObjectOfType<CharacterAddedController>()?.collectionProgressText?.Content.Length > 0), "no character-added screen");
        var screen = GameObject.FindObjectOfType<CharacterAddedController>()!;
        Assert.Equal("KOLEKSİYON: 1/" + Quorvi.Catalog.Catalogue.Entries.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), screen.collectionProgressText!.Content);
        Assert.Equal("KOLEKSİYONUNA \"Luma Lark\" EKLEDİN!", screen.characterNameText!.Content);
    }
}

/// <summary>With one language chosen, no screen shows a text of the other.</summary>
public sealed class OneLanguageTests
{
    /// <summary>
    /// Used as a set of single characters: one of them anywhere in a text is enough for a match.
    /// </summary>
    private static readonly string TurkishLetters = "çğıİöşüÇĞÖŞÜ";

    /// <summary>
    /// Hidden texts are included and empty ones dropped. A missing root throws, as skipping it
    /// would let a screen pass unchecked. The query is lazy, so it must be consumed while its
    /// screen is still up; AddRange does that.
    /// </summary>
    private static IEnumerable<string> Shown(params GameObject?[] roots) =>
        roots.Select(r => r ?? throw new InvalidOperationException("a screen's canvas is missing")).SelectMany(r => r.GetComponentsInChildren<Text>(includeInactive: true)).Select(t => t.Content).Where(c => c.Length > 0);

    /// <summary>
    /// Starts the app and collects the texts of each screen before moving to the next. The language
    /// preference has to be set before this call. CharacterAdded also needs a found character to
    /// show.
    /// </summary>
    private static List<string> EveryScreen(ScannerRig rig)
    {
        var shown = new List<string>();
        rig.StartApp(AppScreen.AlbumDashboard);
        shown.AddRange(Shown(GameObject.Find("AlbumDashboard Canvas"), GameObject.Find("Collection Corner"), AppManager.Instance!.loadingScreen));
        rig.NavigateAndWait(AppScreen.Onboarding);
        shown.AddRange(Shown(GameObject.Find("Onboarding Canvas")));
        rig.NavigateAndWait(AppScreen.QRScanner);
        shown.AddRange(Shown(GameObject.Find("QR Scanner")));
        rig.NavigateAndWait(AppScreen.CharacterAdded, new FoundCharacter("LJA3K7"));
        shown.AddRange(Shown(GameObject.Find("Character Added")));
        rig.NavigateAndWait(AppScreen.PrizeRedemption);
        shown.AddRange(Shown(GameObject.Find("Prize Canvas")));
        rig.NavigateAndWait(AppScreen.ShippingInfo);
        shown.AddRange(Shown(GameObject.Find("Shipping Canvas")));
        return shown;
    }

    [Fact]
    public void In_English_no_screen_shows_a_Turkish_text()
    {
        using var rig = new ScannerRig();
        LocalPreferences.SetInt(Languages.PREFERENCE, (int)TextLanguage.English);
        var english = ScannerTexts.Table.Read(System.Globalization.CultureInfo.GetCultureInfo("en")).Values.Concat(AlbumTexts.Table.Shipped.Values).ToHashSet();
        var shown = EveryScreen(rig);
        // Guards against an empty harvest: with no texts collected, the search for Turkish would
        // pass without having checked anything.
        Assert.Contains(AlbumTexts.Table.Shipped[nameof(AlbumTexts.AlbumTitle)], shown);
        // A shipped Turkish text, or anything with Turkish letters that English does not say itself.
        var shippedTurkish = ScannerTexts.Table.Shipped.Values.Where(t => !english.Contains(t)).ToHashSet();
        // && binds before ||, so the exemption for English applies to the letter test. That test
        // also catches filled-in texts: a shipped template with {0} in it never equals the text
        // shown with a number in its place.
        var turkish = shown.Where(t => shippedTurkish.Contains(t) || t.AsSpan().IndexOfAny(TurkishLetters) >= 0 && !english.Contains(t)).ToList();
        Assert.True(turkish.Count == 0, "Turkish on English screens: " + string.Join(" | ", turkish));
    }

    [Fact]
    public void In_Turkish_no_screen_shows_an_English_text()
    {
        using var rig = new ScannerRig();
        LocalPreferences.SetInt(Languages.PREFERENCE, (int)TextLanguage.Turkish);
        var turkish = AlbumTexts.Table.Read(System.Globalization.CultureInfo.GetCultureInfo("tr")).Values.ToHashSet();
        // The album side's shipped English, and the scanner side's English, where Turkish says it otherwise.
        var english = AlbumTexts.Table.Shipped.Values.Concat(ScannerTexts.Table.Read(System.Globalization.CultureInfo.GetCultureInfo("en")).Values)
            .Where(t => !turkish.Contains(t) && !ScannerTexts.Table.Shipped.Values.Contains(t)).ToHashSet();
        var shown = EveryScreen(rig);
        // Shows that the screens really came up in Turkish before the absence of English is taken
        // as a result.
        Assert.Contains("ALBÜMÜM", shown);
        // Compares whole texts, so an English template whose placeholders were filled in is not
        // matched here.
        var leaked = shown.Where(english.Contains).ToList();
        Assert.True(leaked.Count == 0, "English on Turkish screens: " + string.Join(" | ", leaked));
    }

    public static TheoryData<TextLanguage, string> Spoken => new() { { TextLanguage.Turkish, "tr" }, { TextLanguage.English, "en" } };

    /// <summary>
    /// Covers one announcement from each side, the scanner's refusal and the album's screen name,
    /// because each side has its own text table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spoken))]
    public void Announcements_are_said_in_the_chosen_language_on_both_sides(TextLanguage language, string code)
    {
        var speech = new Quorvi.App.Tests.Support.RecordingSpeech();
        using var rig = new ScannerRig(speech: speech);
        // RecordingSpeech reports no assistive technology here, so the announcements are asked for
        // through the preference.
        LocalPreferences.SetInt(SpokenAnnouncer.PREFERENCE, 1);
        LocalPreferences.SetInt(Languages.PREFERENCE, (int)language);
        rig.Open();
        // This payload lacks the prefix of the app's codes, which leads to the refusal being
        // spoken.
        rig.Show("hello world");
        Assert.True(rig.StepUntil(() => speech.Said.Any(s => s.Text == ScannerTexts.NotOurCode)), string.Join(" | ", speech.Said));
        rig.NavigateAndWait(AppScreen.AlbumDashboard);
        Assert.True(rig.StepUntil(() => speech.Said.Any(s => s.Text == AlbumTexts.ScreenAlbum)), string.Join(" | ", speech.Said));
        // Checks everything said, not just the two awaited texts. Those waits also ensure the list
        // is not empty, in which case Assert.All would pass.
        Assert.All(speech.Said, s => Assert.Equal(code, s.Language));
    }
}
