/*
 * Walks from the prize screen into the share view and out again, and checks that the back button
 * picks the prize or the album by the state of the collection. The test starts the app on an
 * AppHarness, sets the collection, and clicks the real buttons at their screen positions. A
 * handler on SceneLoaded records where the back button leads.
 */
using Quorvi.App.Collection;
using Quorvi.App.Platform.Android;
using Quorvi.App.Sharing;
using Quorvi.App.Tests.Support;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Sharing;

public sealed class ShareViewNavigationTests
{
    private static void Click(AppHarness app, Button button) =>
        app.Host.PointerClick(Canvas.ScreenCenterOf((RectTransform)button.Transform));

    [Theory]
    [InlineData(true, false, "PrizeRedemptionScene")]
    [InlineData(false, false, "AlbumDashboardScene")]
    // Its prize claimed: nothing to go back to.
    [InlineData(true, true, "AlbumDashboardScene")]
    public void The_share_button_opens_the_view_whose_back_button_leaves_for_prize_or_album(bool complete, bool claimed, string expected)
    {
        using var folder = new TempFolder();
        using var app = new AppHarness(folder.Path, AppHarness.MemoryBackend(), ownsBackend: true);
        var loaded = new List<string>();
        SceneManager.SceneLoaded += loaded.Add;
        try
        {
            AppBootstrap.Start(app.Platform, AppScreen.PrizeRedemption);
            app.StepUntil(() => SceneManager.ActiveSceneName == "PrizeRedemptionScene" && AppServices.Current.App!.loadingScreen is { ActiveSelf: false }, "the prize screen is up");
            // One doll and the joker count as complete here; the doll alone gives a progress of 1
            // out of the catalogue's entries.
            AppServices.Current.Collection!.SetCollectedCharacters(complete ? ["LJA3K7", Catalogue.JokerId] : ["LJA3K7"]);
            if (claimed)
            {
                AppServices.Current.Collection.Collector.Claimed();
            }

            var shareButton = GameObject.Find("Share Button")!.GetComponent<Button>()!;
            var view = GameObject.Find("Share View");
            // The view does not exist until the button is pressed, so its controller can only be
            // fetched after the click.
            Assert.Null(view);
            Click(app, shareButton);
            var share = GameObject.FindObjectOfType<SocialSharingController>()!;
            var bridge = new RecordingJavaBridge();
            // Replaced before an app button is pressed, so the share lands in this recorder.
            share.java = bridge;
            app.Host.StepFrames(3);
            Assert.True(share.sharePreviewImage!.GameObject.ActiveSelf);
            Assert.Equal(complete ? share.defaultShareMessage : AlbumTexts.ShareProgress(1, Catalogue.Entries.Count), share.shareMessageText!.Content);

            // An app button shares without leaving the view.
            Click(app, share.instagramButton!);
            Assert.Single(bridge.Started);
            // Drops the scenes loaded so far, leaving only what the back button loads for the
            // exact comparison below.
            loaded.Clear();
            Click(app, share.backButton!);
            app.StepUntil(() => loaded.Count > 0, "the next screen loads");

            Assert.Equal([expected], loaded);
            Assert.True(share.IsDestroyed);
        }
        finally
        {
            // SceneLoaded is static, so the handler would outlive this case if a failed assertion
            // skipped its removal.
            SceneManager.SceneLoaded -= loaded.Add;
        }
    }
}
