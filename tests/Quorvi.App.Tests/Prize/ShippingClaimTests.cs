/*
 * Follows a prize claim from the filled-in form through the cloud save to the reset question and
 * on to the album. The constructor starts the app on the form with three collected characters and
 * one redeemed joker, and each test goes on from that state. A successful save shows its status
 * for a while and then raises the question; Yes resets the collection and No keeps it, and both
 * lead to the album. Tests drive the form by pointer and keyboard or through its fields, then
 * compare what is on screen with the stored documents. Failures are switched on per collection
 * through the shared store.
 */
using System.Globalization;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Prize;
using Quorvi.App.Tests.Support;
using Quorvi.App.Texts;
using Quorvi.Cloud;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Prize;

/// <summary>The whole app on the shipping form, over an in-memory backend whose writes a test can make fail.</summary>
public sealed class ShippingClaimTests : IDisposable
{
    /// <summary>
    /// Serves as the joker's document id and must turn up again as the code in the saved gift.
    /// </summary>
    private const string JOKER_CODE = "JKPRIZE7";
    /// <summary>
    /// The order matters: the stored list is later compared entry by entry.
    /// </summary>
    private static readonly string[] Collected = ["LJA3K7", "LJB5M2", "LJC8P4"];
    // The redeemed joker joins the finds.
    private static readonly string[] Found = [.. Collected, "JOKER"];

    private readonly TempFolder folder = new();
    /// <summary>
    /// Kept beside the backend built on it, so that tests can make commits fail, count them and
    /// list documents directly.
    /// </summary>
    private readonly FaultyStorageEngine store = new();
    private readonly EmbeddedBackend backend;
    private readonly AppHarness app;
    private readonly FirebaseManager firebase;
    /// <summary>
    /// The controller of the first form scene. It is destroyed once the app moves to another
    /// screen, so later checks go through AppServices.
    /// </summary>
    private readonly ShippingInfoController form;

    /// <summary>
    /// xUnit creates a new instance for each test case, so this whole set-up, with its own store
    /// and folder, runs again each time. The app must be ready before the Firebase manager is used,
    /// and the finds must be stored before the joker for the expected order to hold.
    /// </summary>
    public ShippingClaimTests()
    {
        backend = AppHarness.MemoryBackend(store);
        app = new AppHarness(folder.Path, backend);
        AppBootstrap.Start(app.Platform, AppScreen.ShippingInfo);
        app.StepUntil(() => AppServices.Current.App!.IsReady && AppServices.Current.App.CurrentScreen == AppScreen.ShippingInfo, "the form is up");
        firebase = AppServices.Current.Firebase!;
        foreach (string id in Collected)
        {
            Assert.True(app.Wait(firebase.AddCharacterToCollection(id)));
        }

        // The joker is redeemed as the scanner does it, which remembers its code and prize type.
        app.Write(FirebaseManager.JOKER_COLLECTION, JOKER_CODE, new() { ["isUsed"] = false, ["type"] = 2 });
        // False is the expected answer for a code whose isUsed is still false.
        Assert.False(app.Wait(firebase.CheckJokerCodeAsync(JOKER_CODE)));
        Assert.True(app.Wait(firebase.RecordWonJoker(JOKER_CODE)));
        form = GameObject.FindObjectOfType<ShippingInfoController>()!;
    }

    /// <summary>
    /// The app goes first because it still uses the backend and the folder. Dispose cannot await,
    /// so it blocks until the backend has finished shutting down.
    /// </summary>
    public void Dispose()
    {
        app.Dispose();
        backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folder.Dispose();
    }

    /// <summary>
    /// Takes the visible loading screen as the sign that a change of screen is under way.
    /// </summary>
    private static bool Navigating => AppServices.Current.App!.loadingScreen!.ActiveSelf;

    private string UserId => firebase.User!.UserId;

    /// <summary>
    /// Gets the ids from the store itself, then reads each document through the app. The listing
    /// stops at 100, far above the one gift a test expects.
    /// </summary>
    private DocumentSnapshot[] Gifts() =>
        app.Wait(store.ListAsync(FirebaseManager.GIFTS_COLLECTION, null, 100)).Select(d => app.Read(FirebaseManager.GIFTS_COLLECTION, d.Id)).ToArray();

    private void Click(Selectable control) => app.Host.PointerClick(Canvas.ScreenCenterOf(control.RectTransform!));

    /// <summary>Types the four fields as a user does: a click into the first, Tab to each next one.</summary>
    private void TypeForm(string name, string email, string address, string phone)
    {
        Click(form.fullNameInput!);
        app.Host.TypeText(name);
        // Relies on Tab moving in the order email, address, phone; with another order the texts
        // would land in the wrong fields.
        foreach (string text in new[] { email, address, phone })
        {
            app.Host.PressKey(Key.Tab);
            app.Host.TypeText(text);
        }
    }

    /// <summary>
    /// Sets the texts directly, for tests where typing and focus do not matter.
    /// </summary>
    private void FillValid()
    {
        form.fullNameInput!.Text = "Jane Smith";
        form.emailInput!.Text = "jane@example.com";
        form.fullAddressInput!.Text = "Main Street 12, Springfield";
        form.phoneNumberInput!.Text = "0555 123 45 67";
    }

    /// <summary>
    /// Looks only at the text, not at whether the line is visible, so visibility needs its own
    /// assertion.
    /// </summary>
    private void WaitForStatus(string text) => app.StepUntil(() => form.statusText!.Content == text, "the status reads " + text);

    /// <summary>A successful claim, then the pause until the reset question is up.</summary>
    private void ClaimAndWaitForQuestion()
    {
        // Any commit failure a test needs for the reset has to be set after this helper, since the
        // save itself must succeed here.
        FillValid();
        Click(form.confirmButton!);
        WaitForStatus(ShippingInfoController.SAVE_SUCCEEDED);
        app.StepUntil(() => form.resetConfirmationPanel!.ActiveSelf, "the reset question is up");
        // Its card grows in first.
        app.Host.StepSeconds(0.3f);
    }

    [Fact]
    public void A_valid_form_is_claimed_trimmed_and_the_reset_question_follows_two_seconds_after_the_success()
    {
        TypeForm("  Jane Smith ", "jane@example.com", "Main Street 12, Springfield", "");
        // The fields still hold the spaces as typed. The trimmed name is expected only in the
        // stored documents, so trimming belongs to the save.
        Assert.Equal(["  Jane Smith ", "jane@example.com", "Main Street 12, Springfield", ""],
            new[] { form.fullNameInput!.Text, form.emailInput!.Text, form.fullAddressInput!.Text, form.phoneNumberInput!.Text });

        Click(form.confirmButton!);
        // Checked right after the click, with no wait for the save: the lock has to be in place
        // before a second press can arrive.
        Assert.True(form.IsFormSubmitted);
        Assert.True(form.loadingIndicator!.ActiveSelf);
        // The negated "or" demands that both buttons are off.
        Assert.False(form.confirmButton!.Interactable || form.backButton!.Interactable);

        WaitForStatus(ShippingInfoController.SAVE_SUCCEEDED);
        Assert.Equal(form.successColor, form.statusText!.Color);
        Assert.True(form.statusText.GameObject.ActiveSelf);

        var user = app.Read(FirebaseManager.USERS_COLLECTION, UserId);
        Assert.True(user.GetBool("prizeRedeemed"));
        Assert.Equal(("Jane Smith", "jane@example.com", "Main Street 12, Springfield", ""),
            (user.GetString("shippingInfo.fullName"), user.GetString("shippingInfo.email"), user.GetString("shippingInfo.fullAddress"), user.GetString("shippingInfo.phoneNumber")));
        var gift = Assert.Single(Gifts());
        Assert.Equal(("Jane Smith", JOKER_CODE, 2), (gift.GetString("name"), gift.GetString("code"), gift.GetInt("type")));
        var joker = app.Read(FirebaseManager.JOKER_COLLECTION, JOKER_CODE);
        Assert.True(joker.GetBool("isUsed"));
        // Compares names and order. The document was written with isUsed and type only; by now it
        // has gained a date and a device identifier and has kept its type.
        Assert.Equal(["isUsed", "date", "deviceIdentifier", "type"], joker.FieldNames.ToArray());

        // The question waits the success's display time; the spinner stays until then.
        app.Host.StepSeconds(form.successDisplayTime - 0.1f);
        Assert.False(form.resetConfirmationPanel!.ActiveSelf);
        Assert.True(form.loadingIndicator.ActiveSelf);
        // Steps over the deadline: at a display time of 2 s, the question is still hidden at 1.9 s
        // and must be up at 2.1 s.
        app.Host.StepSeconds(0.2f);
        Assert.True(form.resetConfirmationPanel.ActiveSelf);
        Assert.False(form.loadingIndicator.ActiveSelf);
        Assert.False(form.statusText.GameObject.ActiveSelf);
        Assert.Equal(ShippingInfoController.RESET_QUESTION, form.resetConfirmationText!.Content);
        // Pins the wording's length. The comparison above would still pass if the constant itself
        // were changed; this one would not.
        Assert.Equal(99, form.resetConfirmationText.Content.Length);
        Assert.True(form.resetYesButton!.Interactable && form.resetNoButton!.Interactable);
        Assert.Equal((1, 1), (form.resetYesButton.OnClick.ListenerCount, form.resetNoButton.OnClick.ListenerCount));
        // The form beneath the question stays locked and counts as submitted, so the prize cannot
        // be claimed a second time from there.
        Assert.False(form.confirmButton.Interactable || form.backButton.Interactable);
        Assert.True(form.IsFormSubmitted);
        Assert.False(Navigating);
    }

    [Fact]
    public void Quick_presses_of_confirm_start_one_save_only()
    {
        FillValid();
        Click(form.confirmButton!);
        Click(form.confirmButton!);
        // Calls the method directly, past the disabled button, so the method itself has to refuse
        // a second save.
        form.SubmitShippingInfo();
        app.Host.PressKey(Key.Enter);

        WaitForStatus(ShippingInfoController.SAVE_SUCCEEDED);
        // A submit after the success must be ignored as well. The half second that follows gives a
        // wrongly started save time to write its gift.
        form.SubmitShippingInfo();
        app.Host.StepSeconds(0.5f);
        Assert.Single(Gifts());
    }

    [Fact]
    public void Invalid_input_makes_no_cloud_call()
    {
        // Only the email is wrong: it lacks a domain. The empty phone is no error here, as the
        // valid claim above also leaves it empty.
        TypeForm("Jane", "jane@", "Main Street 12", "");
        // Taken after the constructor's own writes, so only a commit caused by the click would
        // change the number.
        int commits = store.Commits;
        Click(form.confirmButton!);

        Assert.Equal(DataValidator.EMAIL_INVALID, form.statusText!.Content);
        Assert.Equal(form.errorColor, form.statusText.Color);
        Assert.False(form.IsFormSubmitted);
        app.Host.StepSeconds(0.5f);
        Assert.Equal(commits, store.Commits);
        Assert.Empty(Gifts());
    }

    [Fact]
    public void A_failed_save_reports_for_three_seconds_and_the_user_can_submit_again()
    {
        // Only commits touching the gifts collection fail; writes to other collections still go
        // through.
        store.FailCommit = collection => collection == FirebaseManager.GIFTS_COLLECTION;
        FillValid();
        Click(form.confirmButton!);
        WaitForStatus(ShippingInfoController.SAVE_FAILED);

        Assert.Contains("Error saving shipping info: " + FaultyStorageEngine.FAILURE_MESSAGE, app.Lines);
        Assert.Equal(form.errorColor, form.statusText!.Color);
        Assert.False(form.IsFormSubmitted);
        Assert.False(form.loadingIndicator!.ActiveSelf);
        Assert.True(form.confirmButton!.Interactable && form.backButton!.Interactable);
        // Brackets the error time: the line is still up 0.1 s before its end and gone 0.1 s after.
        app.Host.StepSeconds(form.errorDisplayTime - 0.1f);
        Assert.True(form.statusText.GameObject.ActiveSelf);
        app.Host.StepSeconds(0.2f);
        Assert.False(form.statusText.GameObject.ActiveSelf);
        Assert.False(form.resetConfirmationPanel!.ActiveSelf);

        store.FailCommit = null;
        // The fields are not filled again, so the failed attempt must have left the user's input
        // in place. The single gift at the end shows that the failed save stored none.
        Click(form.confirmButton);
        WaitForStatus(ShippingInfoController.SAVE_SUCCEEDED);
        Assert.Single(Gifts());
    }

    [Theory]
    [InlineData(false, nameof(AlbumTexts.ResetSucceeded), ShippingInfoController.RESET_SUCCESS_WAIT)]
    [InlineData(true, nameof(AlbumTexts.ResetFailed), ShippingInfoController.RESET_FAILURE_WAIT)]
    public void Yes_resets_shows_the_result_and_then_opens_the_album_either_way(bool cloudFails, string messageKey, float wait)
    {
        // Attribute arguments must be constants, so the cases carry the key and the text is looked
        // up here.
        var message = AlbumTexts.Table.Text(messageKey);
        ClaimAndWaitForQuestion();
        // The failure is set only now because the claim writes to the users collection too and
        // would otherwise fail itself.
        if (cloudFails)
        {
            store.FailCommit = collection => collection == FirebaseManager.USERS_COLLECTION;
        }

        Click(form.resetYesButton!);
        Assert.False(form.resetYesButton!.Interactable || form.resetNoButton!.Interactable);
        WaitForStatus(message);

        Assert.Equal(cloudFails ? form.errorColor : form.successColor, form.statusText!.Color);
        Assert.False(form.loadingIndicator!.ActiveSelf);
        // Shown where it can be read: the question's panel is gone.
        Assert.False(form.resetConfirmationPanel!.ActiveSelf);
        Assert.Contains("Reset collection started", app.Lines);
        Assert.Contains("Reset collection result: " + (cloudFails ? "False" : "True"), app.Lines);
        app.Host.StepSeconds(wait - 0.1f);
        Assert.False(Navigating);
        app.Host.StepSeconds(0.2f);
        Assert.True(Navigating);
        app.StepUntil(() => AppServices.Current.App!.CurrentScreen == AppScreen.AlbumDashboard, "the album is up");

        store.FailCommit = null;
        var user = app.Read(FirebaseManager.USERS_COLLECTION, UserId);
        // After a failed reset all four finds remain in their order, the joker last; after a
        // successful one the stored list is empty.
        Assert.Equal(cloudFails ? Found : [], user.ToDictionary()["collectedCharacters"] as IEnumerable<object?>);
        // A user who was never reset may have no counter field, which is read as 0. Convert
        // accepts whichever numeric type the store returns.
        Assert.Equal(cloudFails ? 0 : 1, user.ToDictionary().TryGetValue("collectionResetCount", out var count) ? Convert.ToInt32(count, CultureInfo.InvariantCulture) : 0);
        Assert.True(user.GetBool("prizeRedeemed"));
        if (!cloudFails)
        {
            // The collection held by the app has to be emptied too, not just the stored one.
            Assert.Equal(0, AppServices.Current.Collection!.GetCollectionCount());
        }
    }

    [Fact]
    public void No_opens_the_album_at_once_with_the_collection_kept()
    {
        ClaimAndWaitForQuestion();
        Click(form.resetNoButton!);

        // Asserted straight after the click: No has no message to show and therefore no wait.
        Assert.True(Navigating);
        Assert.False(form.resetConfirmationPanel!.ActiveSelf);
        app.StepUntil(() => AppServices.Current.App!.CurrentScreen == AppScreen.AlbumDashboard, "the album is up");
        Assert.Equal(Found.Length, AppServices.Current.Collection!.GetCollectionCount());
        Assert.DoesNotContain("Reset collection started", app.Lines);
    }

    [Fact]
    public void A_screen_left_during_the_reset_message_does_not_open_the_album_afterwards()
    {
        ClaimAndWaitForQuestion();
        Click(form.resetYesButton!);
        WaitForStatus(ShippingInfoController.RESET_SUCCEEDED);

        AppServices.Current.App!.NavigateToScreen(AppScreen.PrizeRedemption);
        app.StepUntil(() => AppServices.Current.App.CurrentScreen == AppScreen.PrizeRedemption, "the prize screen is up");
        // The wait before the album opens was started by this form, which is now gone.
        Assert.True(form.IsDestroyed);
        // Gives a wait that outlived its form time to fire; it would then pull the user off the
        // prize screen.
        app.Host.StepSeconds(3f);

        Assert.False(Navigating);
        Assert.Equal(AppScreen.PrizeRedemption, AppServices.Current.App.CurrentScreen);
        Assert.Equal("PrizeRedemptionScene", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Without_a_reset_question_a_successful_save_opens_the_album_after_the_success()
    {
        // Destroying removes the panel from the screen, and clearing the field leaves the form
        // with no question to show.
        GameObject.Destroy(form.resetConfirmationPanel!);
        form.resetConfirmationPanel = null;
        FillValid();
        Click(form.confirmButton!);
        WaitForStatus(ShippingInfoController.SAVE_SUCCEEDED);

        // The success message still gets its full display time before the album opens, even though
        // no question follows it.
        app.Host.StepSeconds(form.successDisplayTime - 0.1f);
        Assert.False(Navigating);
        app.Host.StepSeconds(0.2f);
        Assert.True(Navigating);
        Assert.False(form.loadingIndicator!.ActiveSelf);
        app.StepUntil(() => AppServices.Current.App!.CurrentScreen == AppScreen.AlbumDashboard, "the album is up");
    }
}
