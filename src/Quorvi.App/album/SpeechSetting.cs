/*
 * Puts a button in the settings whose tap runs Toggle, which stores the opposite of
 * SpokenAnnouncer.SettingOn and then writes the matching label.
 */
using System.Numerics;
using Quorvi.App.Screens;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Album;

/// <summary>The settings' switch for spoken announcements, kept in the local preferences.</summary>
public sealed class SpeechSetting : Component
{
    public static string LABEL_OFF => AlbumTexts.SpeechOff;
    public static string LABEL_ON => AlbumTexts.SpeechOn;

    public Button? button;
    public Text? label;

    /// <summary>
    /// Reads the setting again each time the component is enabled, so a change made elsewhere shows
    /// too.
    /// </summary>
    protected override void OnEnable() => Refresh();

    private void Toggle()
    {
        // Stored as a number, 1 for on and 0 for off.
        LocalPreferences.SetInt(SpokenAnnouncer.PREFERENCE, SpokenAnnouncer.SettingOn ? 0 : 1);
        LocalPreferences.Save();
        Refresh();
    }

    private void Refresh()
    {
        if (label != null) label.Content = SpokenAnnouncer.SettingOn ? LABEL_ON : LABEL_OFF;
    }

    public static SpeechSetting Build(Transform parent, Vector2 position)
    {
        var button = UiKit.RoundedButton(parent, "Speech Button", LABEL_OFF, UiKit.ButtonBlue, UiKit.Top, position, new Vector2(940, 110), 42, radius: 24);
        var setting = button.GameObject.AddComponent<SpeechSetting>();
        setting.button = button;
        // Inactive objects are included because the settings panel is switched off while this is
        // built.
        setting.label = button.GameObject.GetComponentInChildren<Text>(includeInactive: true);
        button.OnClick.AddListener(setting.Toggle);
        return setting;
    }
}
