using System.Globalization;
using Quorvi.App.Collection;
using Quorvi.App.Effects;
using Quorvi.Catalog;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Album;

/// <summary>
/// Draws one album page: its background, the character in colour (collected) or as a black
/// silhouette (missing, or just added and not yet revealed), and the caption "3. Name".
/// </summary>
public sealed class PageController : Component
{
    /// <summary>Pages from this number on show no character picture (the joker's page).</summary>
    public static readonly int JOKER_PAGE_NUMBER = Catalogue.Joker.Index;

    public Image? pageBackgroundImage;
    /// <summary>Tinted white (colour) or black (silhouette); the same picture serves both.</summary>
    public Image? pageCharacterImage;
    public Text? pageNumberText;
    public UIPulseAnimation? pulseAnimation;
    /// <summary>Marks the character waiting to be revealed by a shape, not by its colour change alone.</summary>
    public Image? newMark;

    /// <summary>Page number (1-based) last drawn; 0 before the first set-up.</summary>
    public int PageNumber { get; private set; }

    /// <summary>Draws page number <paramref name="text"/> (1-based) with its catalogue entry's state.</summary>
    public void SetupPage(Sprite? backgroundSprite, Sprite? characterSprite, int text)
    {
        int p = text;
        PageNumber = p;
        var catalogue = this.Services().Collection?.allCharacters ?? [];
        CharacterData? entry = p >= 1 && p <= catalogue.Length ? catalogue[p - 1] : null;
        bool collected = entry != null && this.Services().Collection!.IsCharacterCollected(entry.id);
        int n = Quorvi.App.Collection.CollectorState.Current?.PendingReveal ?? 0;
        SetBackgroundImage(backgroundSprite);
        SetCharacterImage(characterSprite, collected && p != n, p < JOKER_PAGE_NUMBER);
        newMark?.GameObject.SetActive(entry != null && p == n);
        SetPageText(p.ToString(CultureInfo.InvariantCulture) + ". " + (entry?.name ?? ""));
    }

    public void SetBackgroundImage(Sprite? backgroundSprite)
    {
        if (pageBackgroundImage != null)
        {
            pageBackgroundImage.Sprite = backgroundSprite;
        }
    }

    public void SetCharacterImage(Sprite? characterSprite, bool isColorful, bool isActive)
    {
        if (pageCharacterImage == null)
        {
            return;
        }

        pageCharacterImage.GameObject.SetActive(isActive);
        pageCharacterImage.Color = isColorful ? Color.White : Color.Black;
        pageCharacterImage.Sprite = characterSprite;
    }

    public void SetPageText(string text)
    {
        if (pageNumberText != null)
        {
            pageNumberText.Content = text;
        }
    }

    public void PlayPulse() => pulseAnimation?.PlayPulseAnimation();
}
