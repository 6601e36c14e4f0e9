/*
 * Runs cloud operations against an in-memory backend whose storage can be told to hang, and moves
 * a fake clock to the 15 s limit instead of really waiting. The constructor joins one store, one
 * clock, one backend and one app harness, and xUnit builds a new instance for each test case, so a
 * hang set in one case does not reach another. A test first does the set-up that needs working
 * storage, then sets HangGet or HangCommit, starts the operation and advances the clock. The order
 * matters: a limit counts from the moment the wait begins, so time moved earlier would not end it.
 */
using Microsoft.Extensions.Time.Testing;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Prize;
using Quorvi.App.Tests.Support;
using Quorvi.Cloud;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Cloud;

/// <summary>A backend that stops answering: every wait a screen makes ends after the time limit, on the clock the test moves.</summary>
public sealed class CloudTimeLimitTests : IDisposable
{
    private const string TIMED_OUT = "The backend did not answer within 15 s.";

    private readonly TempFolder folder = new();
    private readonly FaultyStorageEngine store = new();
    private readonly FakeTimeProvider clock = new();
    private readonly EmbeddedBackend backend;
    private readonly AppHarness app;

    public CloudTimeLimitTests()
    {
        // The backend runs on this store, so a hook that a test sets later acts on the backend
        // already in use.
        backend = AppHarness.MemoryBackend(store);
        // Cloud waits are measured on the fake clock, so a limit passes when a test advances it,
        // however long the test itself takes.
        app = new AppHarness(folder.Path, backend, cloudClock: clock);
    }

    public void Dispose()
    {
        // The app goes before the backend it talks to, and the folder it was given goes last.
        app.Dispose();
        backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folder.Dispose();
    }

    /// <summary>Runs frames for a while: the operation is still waiting, not finished.</summary>
    private void AssertStillWaiting(Task task)
    {
        // Work that finishes on a frame gets five chances to complete the task, so an operation
        // that ended too early is caught here.
        app.Host.StepFrames(5);
        Assert.False(task.IsCompleted);
    }

    /// <summary>
    /// Brackets the limit: at 14.9 s the task must still be waiting, and the last 0.1 s brings the
    /// total to exactly 15 s and must end it. The caller passes a task that is already running, so
    /// its wait starts before the clock moves.
    /// </summary>
    private T TimeOut<T>(Task<T> task)
    {
        clock.Advance(TimeSpan.FromSeconds(14.9));
        AssertStillWaiting(task);
        clock.Advance(TimeSpan.FromSeconds(0.1));
        return app.Wait(task);
    }

    /// <summary>A joker code won as the scanner wins it: checked, then recorded.</summary>
    private void Win(FirebaseManager firebase)
    {
        app.Write(FirebaseManager.JOKER_COLLECTION, "JKWIN", new() { ["isUsed"] = false, ["type"] = 1 });
        // False means the code is not used yet, which is the answer that lets it be won.
        Assert.False(app.Wait(firebase.CheckJokerCodeAsync("JKWIN")));
        Assert.True(app.Wait(firebase.RecordWonJoker("JKWIN")));
    }

    [Fact]
    public void Add_claim_reset_and_joker_check_end_after_the_limit_with_their_failure()
    {
        var firebase = app.StartManagers();
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJA3K7")));
        Win(firebase);
        // Set after the first add and the win, since both need commits that land. Reads hang for
        // the joker collection alone.
        store.HangCommit = _ => true;
        store.HangGet = collection => collection == FirebaseManager.JOKER_COLLECTION;

        Assert.False(TimeOut(firebase.AddCharacterToCollection("LJB5M2")));
        Assert.Equal("Error adding character to collection: " + TIMED_OUT, app.Lines[^1]);
        // JOKER comes from the recorded win. LJB5M2 is missing because an add that timed out must
        // not count in memory.
        Assert.Equal(["LJA3K7", "JOKER"], AppServices.Current.Collection!.GetCollectedCharacters());

        Assert.False(TimeOut(firebase.SaveShippingInfo(new FirebaseManager.ShippingInfo { fullName = "Ayşe" })));
        Assert.Equal("Error saving shipping info: " + TIMED_OUT, app.Lines[^1]);

        Assert.False(TimeOut(firebase.ResetUserCollection()));
        Assert.Equal("Error resetting collection: " + TIMED_OUT, app.Lines[^1]);
        Assert.Equal(["LJA3K7", "JOKER"], AppServices.Current.Collection.GetCollectedCharacters());

        // A timed-out check throws instead of returning false, because false would read as a free
        // code.
        var check = firebase.CheckJokerCodeAsync("JKWIN");
        clock.Advance(TimeSpan.FromSeconds(15));
        Assert.Equal(TIMED_OUT, Assert.Throws<TimeoutException>(() => app.Wait(check)).Message);
    }

    [Theory]
    [InlineData("sign-in", "Authentication error: " + TIMED_OUT)]
    [InlineData("first save", "Error saving user data: " + TIMED_OUT)]
    public void Start_up_reaches_its_first_screen_when_the_backend_stops_answering(string where, string logged)
    {
        if (where == "sign-in")
        {
            store.HangGet = _ => true;
        }
        else
        {
            store.HangCommit = collection => collection == FirebaseManager.USERS_COLLECTION;
        }

        AppBootstrap.Start(app.Platform, AppScreen.AlbumDashboard);
        // Waits until one storage call hangs before time moves, so the limit being tested has
        // begun.
        app.StepUntil(() => store.Hung == 1, "start-up waits on the backend");
        app.Host.StepFrames(5);
        Assert.False(AppServices.Current.App!.IsReady);
        clock.Advance(TimeSpan.FromSeconds(15));

        app.StepUntil(() => AppServices.Current.App!.CurrentScreen == AppScreen.AlbumDashboard, "the album is up");
        // Searches the whole log, as start-up may write more lines after the failure.
        Assert.Contains(logged, app.Lines);
    }

    [Fact]
    public void The_shipping_form_gives_its_error_and_its_buttons_back_when_the_claim_times_out()
    {
        AppBootstrap.Start(app.Platform, AppScreen.ShippingInfo);
        app.StepUntil(() => AppServices.Current.App!.IsReady && AppServices.Current.App.CurrentScreen == AppScreen.ShippingInfo, "the form is up");
        Win(AppServices.Current.Firebase!);
        var form = GameObject.FindObjectOfType<ShippingInfoController>()!;
        form.fullNameInput!.Text = "Jane Smith";
        form.emailInput!.Text = "jane@example.com";
        form.fullAddressInput!.Text = "Main Street 12, Springfield";
        form.phoneNumberInput!.Text = "0555 123 45 67";
        // Must follow Win, whose own writes would otherwise hang.
        store.HangCommit = _ => true;

        app.Host.PointerClick(Canvas.ScreenCenterOf(form.confirmButton!.RectTransform!));
        app.Host.StepFrames(5);
        // The button stays disabled while the claim waits, so a second click cannot start another
        // one.
        Assert.False(form.confirmButton.Interactable);
        clock.Advance(TimeSpan.FromSeconds(15));

        app.StepUntil(() => form.statusText!.Content == ShippingInfoController.SAVE_FAILED, "the failure is shown");
        Assert.True(form.confirmButton.Interactable && form.backButton!.Interactable);
        Assert.False(form.loadingIndicator!.ActiveSelf);
    }
}
