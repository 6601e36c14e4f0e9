/*
 * Checks the screen that celebrates a newly found character: its texts, picture, confetti, sound,
 * album button and the automatic move to the prize. Show prepares each test by starting the app,
 * storing characters through the cloud and then navigating with the scanned id, so the collection
 * is filled before the screen reads it. The tests then read the controller's public parts and
 * drive time by stepping the rig's host. The navigation itself uses up 0.5 s of the screen's 2 s
 * celebration, so the step lengths here are chosen around the remaining 1.5 s.
 */
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Scanning;
using Quorvi.App.Tests.Support;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Scanning;

public class CharacterAddedTests
{
    /// <summary>The app with these characters collected, then the character-added screen for <paramref name="scanned"/>.</summary>
    private static CharacterAddedController Show(ScannerRig rig, string? scanned, params string[] collected)
    {
        // The app has to be running first, because the loop below reaches the cloud through
        // AppServices.Current.
        rig.StartApp(AppScreen.ShippingInfo);
        foreach (var id in collected) Assert.True(rig.Wait(AppServices.Current.Firebase!.AddCharacterToCollection(id)));
        // The scanner hands the character over with the navigation.
        rig.NavigateAndWait(AppScreen.CharacterAdded, scanned == null ? null : new FoundCharacter(scanned));
        // The controller exists once the navigation has finished; if the screen did not open, the
        // null shows up at the caller's first use of it.
        return GameObject.FindObjectOfType<CharacterAddedController>()!;
    }

    /// <summary>
    /// Taken in catalogue order, so Ids(5) ends with the id of Entries[4].
    /// </summary>
    private static string[] Ids(int count) => Catalogue.Entries.Take(count).Select(e => e.Id).ToArray();

    [Fact]
    public void Shows_the_character_its_name_twice_the_progress_confetti_and_sound()
    {
        using var rig = new ScannerRig();
        var collected = Ids(5);
        // The scanned character is the last of the five collected, as it would be after a real
        // scan that has already stored it.
        var screen = Show(rig, collected[^1], collected);
        var entry = Catalogue.Entries[4];

        Assert.Equal(ScannerTexts.Congratulation(entry.Name), screen.characterNameText!.Content);
        Assert.Equal(screen.characterNameText.Content, screen.characterNameText2!.Content);
        Assert.Equal(ScannerTexts.Progress(5, Catalogue.Entries.Count), screen.collectionProgressText!.Content);
        // The bar is filled by the share of the whole catalogue, so it must be a float division;
        // integer division would leave it at zero until the end.
        Assert.Equal(5f / Catalogue.Entries.Count, screen.progressImage!.FillAmount);

        var sprite = screen.characterImage!.Sprite!;
        // Compares by reference: the screen must show the very texture that the resource loader
        // returns for this entry, found by its Index and not by its id.
        Assert.Same(Resources.LoadTexture("CharacterImages/" + entry.Index), sprite.Texture);
        Assert.Equal(new Engine.Hosting.RectF(0, 0, sprite.Texture.Width, sprite.Texture.Height), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);

        Assert.True(screen.confettiEffect!.AliveCount > 0);
        // Comparing the whole list also proves that the sound played once and that no other clip
        // was heard.
        Assert.Equal([screen.celebrationSound!.Data], rig.Host.PlayedClips.Select(p => p.Clip));
        // Not complete: nothing moves on by itself.
        rig.Host.StepSeconds(3);
        Assert.Equal("CharacterAddedScene", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Confetti_rains_from_the_top_behind_the_texts_and_the_button_for_the_whole_celebration()
    {
        using var rig = new ScannerRig();
        var screen = Show(rig, "LJA3K7", "LJA3K7");
        var confetti = screen.confettiEffect!;

        // An average above zero means the upper half here, since Y grows upwards from the middle
        // of the effect.
        Assert.True(confetti.Particles.Average(p => p.Position.Y) > 0, "the pieces start in the upper half");
        // Drawing order follows the sibling order, so a lower index than the texts, button and
        // picture puts the confetti behind them.
        var order = confetti.Transform.GetSiblingIndex();
        Assert.True(order < screen.characterNameText!.Transform.GetSiblingIndex(), "confetti over the name");
        Assert.True(order < screen.viewInAlbumButton!.Transform.GetSiblingIndex(), "confetti over the button");
        Assert.True(order < screen.characterImage!.Transform.GetSiblingIndex(), "confetti over the picture");

        // The overlay took 0.5 s of the 2 s; new pieces keep coming until the end.
        rig.Host.StepSeconds(1.3f);
        Assert.True(confetti.IsEmitting);
        // Now about 0.5 + 1.3 + 0.6 = 2.4 s in: just past the 2 s, many pieces must still be
        // falling instead of vanishing at once.
        rig.Host.StepSeconds(0.6f);
        Assert.True(confetti.AliveCount > 50);
    }

    [Fact]
    public void A_missing_picture_is_shown_as_a_magenta_square()
    {
        // An empty assets folder leaves the character's picture nowhere to be found. It is
        // declared before the rig, so it is deleted only after the rig has been disposed.
        using var assets = new TempFolder();
        using var rig = new ScannerRig(assetsFolder: assets.Path);
        var screen = Show(rig, "LJA3K7", "LJA3K7");

        var texture = screen.characterImage!.Sprite!.Texture;
        // The size is checked first because a check over all pixels would also pass on an empty
        // picture.
        Assert.Equal((128, 128), (texture.Width, texture.Height));
        Assert.All(texture.GetPixels(), pixel => Assert.Equal(new Color(1, 0, 1, 1), pixel));
        Assert.True(texture.Version > 0);
    }

    [Fact]
    public void The_album_button_opens_the_album_at_the_new_character()
    {
        using var rig = new ScannerRig();
        var entry = Catalogue.Entries[11];
        var screen = Show(rig, entry.Id, entry.Id);

        rig.Click(screen.viewInAlbumButton!);
        // This preference holds the entry's index as it is, while LastOpenPage of the collector
        // state, checked below, is one less.
        Assert.Equal(entry.Index, LocalPreferences.GetInt("LastOpenPage"));
        Assert.Equal(entry.Index, LocalPreferences.GetInt("NewCharacter"));
        // The album goes by the state: the page to reveal, and the page index to come back to.
        Assert.Equal((entry.Index, entry.Index - 1), (CollectorState.Current!.PendingReveal, CollectorState.Current.LastOpenPage));
        Assert.True(rig.StepUntil(() => SceneManager.ActiveSceneName == "AlbumDashboardScene"));
    }

    /// <summary>
    /// The two ways to have no character: nothing handed over with the navigation, and an id that
    /// the catalogue does not hold. Each logs its own error.
    /// </summary>
    [Theory]
    [InlineData(null, "No scanned character ID found")]
    [InlineData("JK9D4RZ7PB", "Character data not found for ID: JK9D4RZ7PB")]
    public void Without_a_known_character_the_layout_stays_and_the_button_still_opens_the_album(string? scanned, string error)
    {
        using var rig = new ScannerRig();
        // One real character is collected, so the blank progress text comes from the missing
        // scanned character and not from an empty collection.
        var screen = Show(rig, scanned, "LJA3K7");

        Assert.True(rig.Logged(LogLevel.Error, error));
        Assert.Equal("", screen.characterNameText!.Content);
        Assert.Equal("", screen.collectionProgressText!.Content);
        // The layout's own picture: the brand icon, not an empty white square.
        Assert.Same(Resources.LoadTexture(AssetPaths.Brand.Icon), screen.characterImage!.Sprite?.Texture);
        Assert.True(screen.confettiEffect!.AliveCount > 0);
        // The celebration still runs, with one sound, although there is no character to name.
        Assert.Single(rig.Host.PlayedClips);

        rig.Click(screen.viewInAlbumButton!);
        // With no character there is no page to point at, so neither key may be written; a
        // leftover value would send the album to a wrong page.
        Assert.False(LocalPreferences.HasKey("NewCharacter"));
        Assert.False(LocalPreferences.HasKey("LastOpenPage"));
        Assert.True(rig.StepUntil(() => SceneManager.ActiveSceneName == "AlbumDashboardScene"));
    }

    [Fact]
    public void A_complete_collection_moves_on_to_the_prize_two_seconds_after_the_screen_starts()
    {
        using var rig = new ScannerRig();
        // Two entries are enough here: the joker completes the collection whatever else is
        // missing.
        var screen = Show(rig, "LJA3K7", "LJA3K7", Catalogue.JokerId);
        Assert.True(AppServices.Current.Collection!.IsCollectionComplete());

        // The overlay took 0.5 s of the 2 s already.
        rig.Host.StepSeconds(1.4f);
        Assert.Equal("CharacterAddedScene", SceneManager.ActiveSceneName);
        // 0.5 + 1.4 = 1.9 s was still before the limit; another 0.2 s makes 2.1 s and passes it.
        rig.Host.StepSeconds(0.2f);
        Assert.Equal("PrizeRedemptionScene", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void The_album_button_pressed_first_wins_over_the_prize()
    {
        using var rig = new ScannerRig();
        var screen = Show(rig, "LJA3K7", "LJA3K7", Catalogue.JokerId);

        rig.Click(screen.viewInAlbumButton!);
        // Four seconds go well past the moment at which the prize would have opened, so a timer
        // that was still running would show.
        rig.Host.StepSeconds(4);
        Assert.Equal("AlbumDashboardScene", SceneManager.ActiveSceneName);
        // The active scene alone would miss a prize screen that opened briefly and was replaced,
        // so the list of loaded scenes is checked too.
        Assert.DoesNotContain("PrizeRedemptionScene", rig.LoadedScenes);
    }
}
