/*
 * Runs the album in the full app harness and follows its ways out: to the scanner, back to a fresh
 * dashboard, and on to the prize screen. A test starts the app at the dashboard, waits in
 * ShownAlbum for the controller, then clicks real buttons or changes the collection. Scene changes
 * take several frames, so they are awaited with StepUntil instead of being asserted at once.
 */
using Quorvi.App.Album;
using Quorvi.App.Collection;
using Quorvi.App.Tests.Support;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Album;

/// <summary>The album inside the whole app: start-up, the real AppManager and its screen changes.</summary>
public sealed class AlbumNavigationTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly Quorvi.Cloud.EmbeddedBackend store = AppHarness.MemoryBackend();

    public void Dispose()
    {
        // Dispose cannot await, so it blocks until the store is closed; the folder is removed
        // after that.
        store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folder.Dispose();
    }

    /// <summary>
    /// Waits until the dashboard is current, the loading screen is gone and a controller exists.
    /// After a reload the caller passes the old controller, or the wait could end at once with the
    /// screen that is about to be destroyed.
    /// </summary>
    private static AlbumController ShownAlbum(AppHarness app, AlbumController? previous = null)
    {
        app.StepUntil(() => AppServices.Current.App!.CurrentScreen == AppScreen.AlbumDashboard
            && !AppServices.Current.App.loadingScreen!.ActiveSelf
            && GameObject.FindObjectOfType<AlbumController>() is { } a && a != previous, "the album is shown");
        return GameObject.FindObjectOfType<AlbumController>()!;
    }

    private static void Click(AppHarness app, Button button) =>
        app.Host.PointerClick(Canvas.ScreenCenterOf((RectTransform)button.Transform));

    [Fact]
    public void The_scan_button_opens_the_scanner()
    {
        using var app = new AppHarness(folder.Path, store);
        AppBootstrap.Start(app.Platform, AppScreen.AlbumDashboard);
        var album = ShownAlbum(app);

        Click(app, album.scanButton!);
        app.StepUntil(() => SceneManager.ActiveSceneName == "QRScannerScene", "the scanner loads");
    }

    [Fact]
    public void The_back_button_stores_the_page_and_reloads_the_dashboard_with_the_closed_book()
    {
        using var app = new AppHarness(folder.Path, store);
        AppBootstrap.Start(app.Platform, AppScreen.AlbumDashboard);
        var album = ShownAlbum(app);
        Assert.False(album.backButton!.GameObject.ActiveSelf);

        album.OpenBook();
        app.Host.StepSeconds(2f);
        album.NextPage();
        // Half a second is about the middle of a turn, so the click below lands while the page is
        // still moving. It must neither close the book nor store a page; the same click works once
        // the turn has ended.
        app.Host.StepSeconds(0.5f);
        Click(app, album.backButton);
        Assert.True(album.isBookOpen);
        Assert.False(LocalPreferences.HasKey(AlbumController.LAST_OPEN_PAGE_KEY));

        app.Host.StepSeconds(1f);
        Click(app, album.backButton);
        Assert.Equal(1, LocalPreferences.GetInt(AlbumController.LAST_OPEN_PAGE_KEY));
        Assert.False(album.isBookOpen);

        var reloaded = ShownAlbum(app, album);
        Assert.True(album.IsDestroyed);
        Assert.False(reloaded.isBookOpen);
        Assert.True(reloaded.IsFloating);
        // The page state does not survive the reload; only "NewCharacter" picks the start.
        Assert.Equal(0, reloaded.currentPage);

        // The destroyed screen no longer listens to the collection.
        AppServices.Current.Collection!.ResetCollection();
        // Exactly one line proves that only the reloaded album heard the reset; a subscription
        // left on the destroyed one would log a second.
        Assert.Single(app.Lines, l => l == "Album has been reset to first page");
    }

    [Fact]
    public void Completing_the_collection_while_the_album_is_shown_opens_the_prize_screen()
    {
        using var app = new AppHarness(folder.Path, store);
        AppBootstrap.Start(app.Platform, AppScreen.AlbumDashboard);
        var album = ShownAlbum(app);

        // One find updates the counter and leaves the scene alone, even after a second. The joker
        // added below raises the counter to 2 at once and starts the change to the prize screen,
        // although most entries are still missing.
        AppServices.Current.Collection!.AddCharacter(AlbumFixture.IdOf(4));
        app.Host.StepSeconds(1f);
        Assert.Equal("AlbumDashboardScene", SceneManager.ActiveSceneName);
        Assert.Equal("1/" + AlbumFixture.Pages.ToString(System.Globalization.CultureInfo.InvariantCulture), album.collectionProgressText!.Content);

        // As an accepted joker scan leaves it: its code kept to claim the prize with.
        LocalPreferences.SetString("WonCode", "JKTESTCODE");
        CollectionManager.Instance!.AddCharacter("JOKER");
        Assert.Equal("2/" + AlbumFixture.Pages.ToString(System.Globalization.CultureInfo.InvariantCulture), album.collectionProgressText.Content);
        app.StepUntil(() => SceneManager.ActiveSceneName == "PrizeRedemptionScene", "the prize screen loads");
    }
}
