using System.Globalization;
using System.Numerics;
using Quorvi.App.Screens;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Album;

/// <summary>
/// The settings' text size: 100 %, 150 % or 200 %, kept in the local preferences and applied to
/// every text of the running engine (each text grows as far as its box allows).
/// </summary>
public sealed class TextSizeSetting : Component
{
    public const string PREFERENCE = "TextSize";
    public static string LabelFor(int percent) => Texts.AlbumTexts.TextSize(percent.ToString(CultureInfo.InvariantCulture));

    public static readonly IReadOnlyList<int> Sizes = [100, 150, 200];

    public Button? button;
    public Text? label;

    /// <summary>The saved size in percent, one of <see cref="Sizes"/> (100 for anything else).</summary>
    public static int Saved
    {
        get
        {
            int percent = LocalPreferences.GetInt(PREFERENCE, 100);
            return Sizes.Contains(percent) ? percent : 100;
        }
    }

    /// <summary>Applies the saved size to the running engine.</summary>
    public static void ApplySaved() => GameEngine.Current.TextScale = Saved / 100f;

    protected override void OnEnable() => Refresh();

    private void Next()
    {
        int at = Sizes.ToList().IndexOf(Saved);
        LocalPreferences.SetInt(PREFERENCE, Sizes[(at + 1) % Sizes.Count]);
        LocalPreferences.Save();
        ApplySaved();
        Refresh();
    }

    private void Refresh()
    {
        if (label != null) label.Content = LabelFor(Saved);
    }

    public static TextSizeSetting Build(Transform parent, Vector2 position)
    {
        var button = UiKit.RoundedButton(parent, "Text Size Button", LabelFor(100), UiKit.ButtonBlue, UiKit.Top, position, new Vector2(940, 100), 42, radius: 24);
        var setting = button.GameObject.AddComponent<TextSizeSetting>();
        setting.button = button;
        setting.label = button.GameObject.GetComponentInChildren<Text>(includeInactive: true);
        button.OnClick.AddListener(setting.Next);
        return setting;
    }
}
