using System.Numerics;
using Quorvi.App.Screens;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Album;

/// <summary>
/// The settings' language choice: as shipped, Türkçe or English, one after the other. A change is
/// saved at once and the dashboard is built again in the new language, with the settings open.
/// </summary>
public sealed class LanguageSetting : Component
{
    /// <summary>Handed to the dashboard it reloads, so that the settings open again.</summary>
    public sealed record Changed;

    public Button? button;
    public Text? label;

    protected override void OnEnable() => Refresh();

    /// <summary>The button's text for a language, in that language.</summary>
    public static string LabelFor(TextLanguage language) => language switch
    {
        TextLanguage.Turkish => AlbumTexts.LanguageTurkish,
        TextLanguage.English => AlbumTexts.LanguageEnglish,
        _ => AlbumTexts.LanguageAsShipped,
    };

    private void Choose()
    {
        Languages.Choose(Languages.Next(Languages.Current));
        Refresh();
        // The loading overlay outlives screens: its line is told the new language here.
        if (this.Services().App?.loadingScreen?.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault(t => t.GameObject.Name == "Hint") is { } hint)
        {
            hint.Content = AlbumTexts.Loading;
        }
        this.Services().App?.NavigateToScreen(AppScreen.AlbumDashboard, new Changed());
    }

    private void Refresh()
    {
        if (label != null) label.Content = LabelFor(Languages.Current);
    }

    public static LanguageSetting Build(SettingsPanel settings, Transform parent, Vector2 position)
    {
        var button = UiKit.RoundedButton(parent, "Language Button", LabelFor(Languages.Current), UiKit.ButtonBlue, UiKit.Top, position, new Vector2(940, 110), 42, radius: 24);
        var setting = button.GameObject.AddComponent<LanguageSetting>();
        setting.button = button;
        setting.label = button.GameObject.GetComponentInChildren<Text>(includeInactive: true);
        button.OnClick.AddListener(setting.Choose);
        // The panel itself starts hidden; its canvas is what runs when the dashboard arrives.
        if (parent.Parent is { } canvas) canvas.GameObject.AddComponent<ReopenSettings>().settings = settings;
        return setting;
    }
}

/// <summary>Opens the settings on a dashboard that a language change reloaded.</summary>
public sealed class ReopenSettings : Component
{
    public SettingsPanel? settings;

    protected override void Start()
    {
        if (this.Services().App?.Arrival is LanguageSetting.Changed) settings?.Open();
    }
}
