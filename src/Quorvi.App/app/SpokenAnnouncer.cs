using System.Collections;
using Quorvi.App.Platform.Speech;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App;

/// <summary>
/// Speaks what a sighted user learns at a glance: the screen that has just opened, and every new
/// text of a status line (scan results, errors, saves), read from the labels themselves so that
/// no screen needs to know about speech. Silent unless the setting is on or the desktop's
/// assistive technologies are.
/// </summary>
public sealed class SpokenAnnouncer : Component
{
    /// <summary>The local setting: 1 = announcements on.</summary>
    public const string PREFERENCE = "SpokenAnnouncements";

    /// <summary>Status lines are the labels whose names end so.</summary>
    public const string STATUS_SUFFIX = "Status";

    private static string ScreenName(AppScreen screen) => screen switch
    {
        AppScreen.Onboarding => AlbumTexts.ScreenOnboarding,
        AppScreen.AlbumDashboard => AlbumTexts.ScreenAlbum,
        AppScreen.QRScanner => ScannerTexts.ScreenScanner,
        AppScreen.CharacterAdded => ScannerTexts.ScreenCharacterAdded,
        AppScreen.PrizeRedemption => AlbumTexts.ScreenPrize,
        _ => AlbumTexts.ScreenShipping,
    };

    private static readonly System.Buffers.SearchValues<char> TurkishLetters = System.Buffers.SearchValues.Create("çğıöşüÇĞİÖŞÜ");

    public ISpeech speech = NoSpeech.Instance;

    private readonly Dictionary<Text, string> shown = [];
    private readonly HashSet<Text> seen = [];
    private readonly List<Text> labels = [];
    private AppScreen? announcedScreen;

    public static bool SettingOn => LocalPreferences.GetInt(PREFERENCE) == 1;

    public bool On => SettingOn || speech.AssistiveTechnologiesOn;

    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);

    protected override void Start() => StartRoutine(Listen());

    // At the end of the frame: a message shown and left in the same frame (a scan result before the next screen) is still seen.
    private IEnumerator Listen()
    {
        while (true)
        {
            yield return new WaitForEndOfFrame();
            Look();
        }
    }

    private void Look()
    {
        var on = On;
        var app = this.Services().App;
        var loading = app is not { IsReady: true } || app.loadingScreen is { ActiveSelf: true };
        if (!loading && announcedScreen != app!.CurrentScreen)
        {
            announcedScreen = app.CurrentScreen;
            if (on) speech.Speak(ScreenName(announcedScreen.Value), LanguageOf(announcedScreen, ""));
        }

        seen.Clear();
        foreach (var canvas in Canvas.All.ToArray())
        {
            labels.Clear();
            canvas.GameObject.GetComponentsInChildren(labels);
            foreach (var label in labels)
            {
                if (!label.GameObject.Name.EndsWith(STATUS_SUFFIX, StringComparison.Ordinal) || !seen.Add(label)) continue;
                // A screen still behind the loading overlay speaks once it is named; the one being left still has its last word.
                if (!shown.TryGetValue(label, out var before))
                {
                    if (loading) continue;
                    before = "";
                }
                var text = label.Content.Trim();
                shown[label] = text;
                if (on && text.Length > 0 && text != before) speech.Speak(text, LanguageOf(announcedScreen, text));
            }
        }
        // Labels gone with their screen, or hidden, are forgotten: shown again, they are said again.
        foreach (var gone in shown.Keys.Where(l => !seen.Contains(l)).ToArray()) shown.Remove(gone);
    }

    // The scanner side speaks Turkish, the rest English; a Turkish message on an English screen (a validation error) shows by its letters.
    // With one language chosen, everything is said in it.
    private static string LanguageOf(AppScreen? screen, string text) =>
        Languages.Current == TextLanguage.Turkish ? "tr"
        : Languages.Current == TextLanguage.English ? "en"
        : screen is AppScreen.QRScanner or AppScreen.CharacterAdded || text.AsSpan().IndexOfAny(TurkishLetters) >= 0 ? "tr" : "en";
}
