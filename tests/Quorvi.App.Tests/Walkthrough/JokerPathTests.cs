/*
 * Plays the prize path from a scanned joker through the claim form to the album, once with a full
 * collection and once with a joker alone. Scan, Claim and Answer are meant to be called in that
 * order, each leaving the app on the screen the next one starts from, with WaitForScreen between
 * them. The screens are driven through the controls of the live scene, and results are read from
 * the album's labels and from the stored collection. AssertStays then checks that no delayed event
 * moves the collector on.
 */
using Quorvi.App.Album;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Prize;
using Quorvi.App.Scanning;
using Quorvi.App.Sharing;
using Quorvi.App.Tests.Scanning;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Walkthrough;

/// <summary>The joker from the scan to the prize, the claim, the album kept or reset: real screens, real decoder, in-memory cloud.</summary>
public sealed class JokerPathTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so each test has its own rig, closed
    /// by Dispose.
    /// </summary>
    private readonly ScannerRig rig = new();

    public void Dispose() => rig.Dispose();

    private static T Find<T>() where T : Component => GameObject.FindObjectOfType<T>()!;

    private static Button ButtonNamed(string name) => GameObject.Find(name)!.GetComponent<Button>()!;

    private static string Screen => SceneManager.ActiveSceneName;

    /// <summary>
    /// CurrentScreen alone is not enough: the loading panel must be hidden as well, so that the
    /// next click falls on a screen that is no longer covered.
    /// </summary>
    private void WaitForScreen(AppScreen screen) =>
        Assert.True(rig.StepUntil(() => AppServices.Current.App!.CurrentScreen == screen && !AppServices.Current.App.loadingScreen!.ActiveSelf), "never reached " + screen);

    /// <summary>
    /// Can be called from any screen, since it goes to the scanner first when the app is elsewhere.
    /// It only shows the code; the caller waits for whatever the scan leads to.
    /// </summary>
    private void Scan(string code)
    {
        if (AppServices.Current.App!.CurrentScreen != AppScreen.QRScanner) rig.NavigateAndWait(AppScreen.QRScanner);
        rig.Host.StepFrames(2);
        rig.Show(code);
    }

    /// <summary>
    /// Needs the prize screen to be showing. It ends with the reset question open and unanswered,
    /// so Answer has to follow.
    /// </summary>
    private void Claim()
    {
        rig.Click(Find<PrizeRedemptionController>().shippingButton!);
        WaitForScreen(AppScreen.ShippingInfo);
        var form = Find<ShippingInfoController>();
        form.fullNameInput!.Text = "Ayse Yilmaz";
        form.emailInput!.Text = "ayse@example.com";
        form.fullAddressInput!.Text = "Çiçek Sok. 5, Kadıköy, İstanbul";
        form.phoneNumberInput!.Text = "05321234567";
        rig.Click(form.confirmButton!);
        // On failure the message carries the form's status text and the last five log lines, which
        // tell a refused field from a failed write.
        Assert.True(rig.StepUntil(() => form.resetConfirmationPanel!.ActiveSelf, 5), "the reset question never came: " + form.statusText!.Content + " | " + string.Join(" | ", rig.Logs.Lines.TakeLast(5).Select(l => l.Text)));
        rig.Host.StepSeconds(0.3f);
    }

    /// <summary>
    /// Both answers lead to the album; only what is kept in it differs.
    /// </summary>
    private void Answer(bool reset)
    {
        var form = Find<ShippingInfoController>();
        rig.Click(reset ? form.resetYesButton! : form.resetNoButton!);
        WaitForScreen(AppScreen.AlbumDashboard);
    }

    // The album's count line, "found/total".
    private static string Of(int found) => found.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + Catalogue.Entries.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the labels as they are now, so the album must be the current screen when this is
    /// called.
    /// </summary>
    private static (string Count, string Reminder, float Fill) Album()
    {
        var album = Find<AlbumController>();
        return (album.collectionProgressText!.Content, album.prizeReminderText!.Content, album.progressSlider!.FillAmount);
    }

    /// <summary>Frames pass and no screen change starts: the collector stays where they are.</summary>
    private void AssertStays(AppScreen screen)
    {
        // The screen is compared after three stepped seconds, and the loading panel is checked too
        // because it would reveal a change that has begun but not arrived.
        rig.Host.StepSeconds(3f);
        Assert.Equal(screen, AppServices.Current.App!.CurrentScreen);
        Assert.False(AppServices.Current.App.loadingScreen!.ActiveSelf);
    }

    [Fact]
    public void Every_doll_and_a_joker_make_a_full_album_and_it_keeps_the_won_state_after_the_claim()
    {
        const string joker = "JK7W2Q9XLM";
        rig.Open(r =>
        {
            r.ProvisionJoker(joker, isUsed: false, type: 1);
            // Stores all entries but the joker, so that the scan below supplies the one still
            // missing and brings the count to the full catalogue.
            foreach (var entry in Catalogue.Entries.Where(e => e.Id != Catalogue.JokerId)) Assert.True(r.Wait(FirebaseManager.Instance!.AddCharacterToCollection(entry.Id)));
        });

        Scan(joker);
        WaitForScreen(AppScreen.PrizeRedemption);
        Assert.Equal(Catalogue.Entries.Count, CollectionManager.Instance!.GetCollectionCount());

        // The share view on the prize screen comes back to the prize, which is still to be claimed.
        rig.Click(ButtonNamed("Share Button"));
        rig.Host.StepFrames(3);
        rig.Click(Find<SocialSharingController>().backButton!);
        // The first load came from the scan, so a count of two shows that the scene was really
        // loaded again on the way back from the share view.
        Assert.True(rig.StepUntil(() => rig.LoadedScenes.Count(s => s == "PrizeRedemptionScene") == 2));
        WaitForScreen(AppScreen.PrizeRedemption);

        Claim();
        Answer(reset: false);
        Assert.Equal((Of(Catalogue.Entries.Count), AlbumController.PRIZE_WON_TEXT, 1f), Album());
        AssertStays(AppScreen.AlbumDashboard);
        Assert.Equal(Catalogue.Entries.Count, rig.StoredCollection().Count);
    }

    [Fact]
    public void A_joker_alone_wins_and_after_the_claim_only_a_new_joker_leads_to_the_prize_and_its_reset_starts_over()
    {
        const string first = "JK4N8R2TVB", second = "JK6P3M7ZKD";
        rig.Open(r =>
        {
            r.ProvisionJoker(first, isUsed: false, type: 2);
            r.ProvisionJoker(second, isUsed: false, type: 0);
        });

        Scan(first);
        WaitForScreen(AppScreen.PrizeRedemption);
        Claim();
        Answer(reset: false);
        Assert.Equal((Of(1), AlbumController.PRIZE_WON_TEXT), (Album().Count, Album().Reminder));

        // A new doll after the claim is celebrated, and the prize is not offered again.
        Scan(Catalogue.Entries[4].Id);
        WaitForScreen(AppScreen.CharacterAdded);
        AssertStays(AppScreen.CharacterAdded);
        rig.Click(Find<CharacterAddedController>().viewInAlbumButton!);
        WaitForScreen(AppScreen.AlbumDashboard);
        Assert.Equal((Of(2), AlbumController.PRIZE_WON_TEXT), (Album().Count, Album().Reminder));
        // A completion event while the album is shown (a late add) leads nowhere either.
        Assert.True(rig.Wait(AppServices.Current.Firebase!.AddCharacterToCollection(Catalogue.Entries[5].Id)));
        AssertStays(AppScreen.AlbumDashboard);

        // The used code is refused; a new one opens the prize, and its reset starts over.
        Scan(first);
        Assert.True(rig.StepUntil(() => Find<QRScannerController>().statusText!.Content == ScannerTexts.InvalidCharacter));
        // The refusal message has to run out before the next code is shown.
        rig.Host.StepSeconds(ScannerRig.AFTER_MESSAGE_ENDS);
        Scan(second);
        WaitForScreen(AppScreen.PrizeRedemption);
        Claim();
        Answer(reset: true);
        Assert.Equal((Of(0), AlbumTexts.PrizeReminder(Catalogue.Entries.Count), 0f), Album());
        Assert.Empty(rig.StoredCollection());
        // One reset is counted although two claims were answered: the first answer, "no", must not
        // have raised the counter.
        Assert.Equal(1, AppServices.Current.Firebase.GetCollectionResetCount());
        AssertStays(AppScreen.AlbumDashboard);
    }
}
